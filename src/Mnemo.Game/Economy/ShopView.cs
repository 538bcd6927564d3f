using Mnemo.Game.Grid;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Economy;

/// <summary>
/// The power-up bar's use actions. Each button does its power-up's effect and uses it up; a hint or
/// a replay works (and is used up) only while taps are open, so that two presentations never run at once;
/// a press that cannot act is answered with the reason.
/// </summary>
public sealed class ShopView : Script
{
    /// <summary>The sequence the hint and the replay act on (the game manager's), handed over by the scene.</summary>
    public PickRandom? Sequence { get; set; }

    public void ScoreUpButtonClick()
    {
        ScoreManager.Instance?.AddScore(1);
        if (LifeManager.Instance is { } lives)
            lives.BScoreUp = false;
        UIManager.Instance?.ShopScoreUp?.SetActive(false);
        UIManager.Instance?.MenuShopUI();
    }

    public void HintButtonClick()
    {
        var sequence = Sequence;
        var why = PowerUpBar.HintRefusal();
        if (why is not null || sequence is null)
        {
            // Held, but not usable now: the bar says why instead of ignoring the press.
            GetComponent<PowerUpBar>()?.Refuse(why ?? PowerUpBar.WaitForTurn);
            return;
        }
        sequence.Hint();
        if (LifeManager.Instance is { } lives)
            lives.BHint = false;
        UIManager.Instance?.ShopHint?.SetActive(false);
        UIManager.Instance?.MenuShopUI();
    }

    public void ReViewButtonClick()
    {
        var sequence = Sequence;
        var why = PowerUpBar.ReplayRefusal();
        if (why is not null || sequence is null)
        {
            // Held, but not usable now: the bar says why instead of ignoring the press.
            GetComponent<PowerUpBar>()?.Refuse(why ?? PowerUpBar.WaitForTurn);
            return;
        }
        sequence.ReView();
        if (LifeManager.Instance is { } lives)
            lives.BReview = false;
        UIManager.Instance?.ShopReView?.SetActive(false);
        UIManager.Instance?.MenuShopUI();
    }
}
