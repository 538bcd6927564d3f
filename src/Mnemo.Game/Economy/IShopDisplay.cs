using Mnemo.Game.Model;

namespace Mnemo.Game.Economy;

/// <summary>
/// What the shop's actions change on screen: the held power-ups' buttons, the offers' forms and the
/// life images. The screen manager shows them; the scene hands it to the shop's scripts.
/// </summary>
public interface IShopDisplay
{
    /// <summary>Shows or hides the power-up bar's button of <paramref name="powerUp"/>.</summary>
    void ShowHeld(PowerUp powerUp, bool held);

    /// <summary>Shows each offer's available or unavailable form.</summary>
    void RefreshOffers();

    /// <summary>Shows the life images by the current lives, and the extra-life offer's form.</summary>
    void RefreshLives();
}
