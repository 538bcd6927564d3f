using Mnemo.Game.Model;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The shop's purchase actions, bound to the available forms of the offers (the shop refresh is the only guard).</summary>
public sealed class ShopMenu : Script
{
    /// <summary>Where the purchases show (the screen manager), handed over by the scene.</summary>
    public IShopDisplay? Display { get; set; }

    /// <summary>Asks for a rewarded video (the ad controller's), handed over by the scene.</summary>
    public Action? RequestAd { get; set; }

    public void LifePlus()
    {
        LifeManager.Instance?.AddScore(1);
        CoinManager.Instance?.AddCoins(-ShopRules.LifePrice);
        Display?.RefreshLives();
        Display?.RefreshOffers();
    }

    public void ScoreUp() => Buy(PowerUp.ScoreUp, ShopRules.ScoreUpPrice);

    public void Hint() => Buy(PowerUp.Hint, ShopRules.HintPrice);

    public void Review() => Buy(PowerUp.Replay, ShopRules.ReviewPrice);

    private void Buy(PowerUp powerUp, int price)
    {
        CoinManager.Instance?.AddCoins(-price);
        if (LifeManager.Instance is not null)
            GameSession.Of(Engine).SetHeld(powerUp, true);
        Display?.ShowHeld(powerUp, true);
        Display?.RefreshOffers();
    }

    public void WatchAd() => RequestAd?.Invoke();
}
