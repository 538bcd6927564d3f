using System.Numerics;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The shop panel's own look. During a game it reads as a pause panel first: its title says so, and
/// Resume, Retry, Menu and Skins come before the offers, which move down and shrink to make room.
/// Outside a game it is the shop alone. While it is open the offers follow every change of the balance.
/// </summary>
public sealed class ShopPanel : Script
{
    public const string PausedTitle = "PausedTitle";
    public const string ShopTitle = "ShopTitle";

    public SceneObject? pauseControls;
    public Label? title;
    public Image? icon;
    public Platform.Rendering.Picture? shopPicture;
    public Platform.Rendering.Picture? pausePicture;
    public SceneObject? items;
    public Vector3 shopItemsPosition;
    public float shopItemsScale = 1f;
    public Vector3 pauseItemsPosition;
    public float pauseItemsScale = 1f;

    protected override void OnEnabled()
    {
        var paused = GameManager.Instance?.GameState == GameState.Playing;
        pauseControls?.SetActive(paused);
        if (title is not null)
            title.ShowText(paused ? PausedTitle : ShopTitle);
        if (icon is not null)
            icon.Picture = paused ? pausePicture : shopPicture;
        if (items is not null)
        {
            items.LocalPosition = paused ? pauseItemsPosition : shopItemsPosition;
            var s = paused ? pauseItemsScale : shopItemsScale;
            items.LocalScale = new Vector3(s, s, 1);
        }
        CoinManager.CoinsUpdated += OnCoins;
    }

    protected override void OnDisabled() => CoinManager.CoinsUpdated -= OnCoins;

    // An ad's reward, or any other change of the balance, while the panel is open.
    private static void OnCoins(int coins) => UIManager.Instance?.MenuShopUI();
}
