/*
 * Turns a press in the shop into a purchase: the price goes to CoinManager as a negative amount,
 * LifeManager receives the life or a held flag, and UIManager refreshes the shop last, after those
 * calls. The three power-ups only become held here; ShopView later performs the effect and clears
 * the flag.
 */
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>The shop's purchase actions, bound to the available forms of the offers (the shop refresh is the only guard).</summary>
public sealed class ShopMenu : Script
{
    public void LifePlus()
    {
        LifeManager.Instance?.AddScore(1);
        CoinManager.Instance?.AddCoins(-UIManager.LifePrice);
        UIManager.Instance?.LifePlusButtonOffUI();
        UIManager.Instance?.MenuShopUI();
    }

    /// <summary>
    /// Adds no points itself: ShopView.ScoreUpButtonClick later adds 1 to the score and clears
    /// BScoreUp.
    /// </summary>
    public void ScoreUp()
    {
        CoinManager.Instance?.AddCoins(-UIManager.ScoreUpPrice);
        if (LifeManager.Instance is { } lives)
            lives.BScoreUp = true;
        UIManager.Instance?.ShopScoreUp?.SetActive(true);
        UIManager.Instance?.MenuShopUI();
    }

    public void Hint()
    {
        CoinManager.Instance?.AddCoins(-UIManager.HintPrice);
        if (LifeManager.Instance is { } lives)
            lives.BHint = true;
        UIManager.Instance?.ShopHint?.SetActive(true);
        UIManager.Instance?.MenuShopUI();
    }

    /// <summary>
    /// BReview outlasts a refused press: ShopView clears it only after the replay has been started.
    /// </summary>
    public void Review()
    {
        CoinManager.Instance?.AddCoins(-UIManager.ReviewPrice);
        if (LifeManager.Instance is { } lives)
            lives.BReview = true;
        UIManager.Instance?.ShopReView?.SetActive(true);
        UIManager.Instance?.MenuShopUI();
    }

    /// <summary>
    /// Spends nothing here; without an ad controller the press does nothing.
    /// </summary>
    public void WatchAd() => AdController.Instance?.OnBtnViewAdClicked();
}
