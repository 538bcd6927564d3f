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

    public SceneObject? PauseControls { get; set; }
    public Label? Title { get; set; }
    public Image? Icon { get; set; }
    public Platform.Rendering.Picture? ShopPicture { get; set; }
    public Platform.Rendering.Picture? PausePicture { get; set; }
    public SceneObject? Items { get; set; }
    public Vector3 ShopItemsPosition { get; set; }
    public float ShopItemsScale { get; set; } = 1f;
    public Vector3 PauseItemsPosition { get; set; }
    public float PauseItemsScale { get; set; } = 1f;

    protected override void OnEnabled()
    {
        var paused = GameManager.Instance?.GameState == GameState.Playing;
        PauseControls?.SetActive(paused);
        if (Title is not null)
            Title.ShowText(paused ? PausedTitle : ShopTitle);
        if (Icon is not null)
            Icon.Picture = paused ? PausePicture : ShopPicture;
        if (Items is not null)
        {
            Items.LocalPosition = paused ? PauseItemsPosition : ShopItemsPosition;
            var s = paused ? PauseItemsScale : ShopItemsScale;
            Items.LocalScale = new Vector3(s, s, 1);
        }
        CoinManager.CoinsUpdated += OnCoins;
    }

    protected override void OnDisabled() => CoinManager.CoinsUpdated -= OnCoins;

    // An ad's reward, or any other change of the balance, while the panel is open.
    private static void OnCoins(int coins) => UIManager.Instance?.MenuShopUI();
}
