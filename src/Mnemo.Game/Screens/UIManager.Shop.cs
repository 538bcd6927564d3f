using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Model;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The shop and skin refreshes the other scripts call on the screen manager. The offers' display is
/// in <see cref="ShopOffers"/>, the prices in <see cref="ShopRules"/>, the skin controls in the game manager.
/// </summary>
public sealed partial class UIManager : IShopDisplay
{
    public const int LifePrice = ShopRules.LifePrice;
    public const int ScoreUpPrice = ShopRules.ScoreUpPrice;
    public const int HintPrice = ShopRules.HintPrice;
    public const int ReviewPrice = ShopRules.ReviewPrice;

    /// <summary>The reason an offer cannot be bought: too few coins, or held or full (the look's colours, set in the scene).</summary>
    public Color4 TooExpensiveColor { get; set; } = Color4.White;

    public Color4 UnavailableColor { get; set; } = Color4.White;

    /// <summary>Shows each offer's available or unavailable form from the balance, the lives and the held flags.</summary>
    public void MenuShopUI() => ShopOffers.Refresh(this);

    /// <summary>The life images by the current lives; at 3 lives the extra-life offer is unavailable.</summary>
    public void LifePlusButtonOffUI() => ShopOffers.ShowLives(this);

    /// <summary>Shows the extra-life offer's available form, with no test.</summary>
    public void LifePlusButtonUI() => ShopOffers.ShowLifeOfferAvailable(this);

    void IShopDisplay.ShowHeld(PowerUp powerUp, bool held) => (powerUp switch
    {
        PowerUp.ScoreUp => ShopScoreUp,
        PowerUp.Hint => ShopHint,
        _ => ShopReView,
    })?.SetActive(held);

    void IShopDisplay.RefreshOffers() => MenuShopUI();

    void IShopDisplay.RefreshLives() => LifePlusButtonOffUI();

    /// <summary>The skin shop after a record read: skin 0 shown as selected, the others by ownership.</summary>
    public void UISkin_Change() => GameManager.Instance?.ShowSkinsAfterRecordRead();
}
