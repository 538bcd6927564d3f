using Mnemo.Game.Grid;
using Mnemo.Game.Model;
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

    /// <summary>Where a used power-up shows (the screen manager), handed over by the scene.</summary>
    public IShopDisplay? Display { get; set; }

    /// <summary>Says why a held power-up cannot act now (the power-up bar's), handed over by the scene.</summary>
    public Action<string>? Refuse { get; set; }

    public void ScoreUpButtonClick()
    {
        ScoreManager.Instance?.AddScore(1);
        UseUp(PowerUp.ScoreUp);
    }

    public void HintButtonClick()
    {
        var sequence = Sequence;
        var why = PowerUpRefusals.Hint(sequence);
        if (why is not null || sequence is null)
        {
            // Held, but not usable now: the bar says why instead of ignoring the press.
            Refuse?.Invoke(why ?? PowerUpRefusals.WaitForTurn);
            return;
        }
        sequence.Hint();
        UseUp(PowerUp.Hint);
    }

    public void ReViewButtonClick()
    {
        var sequence = Sequence;
        var why = PowerUpRefusals.Replay(sequence);
        if (why is not null || sequence is null)
        {
            // Held, but not usable now: the bar says why instead of ignoring the press.
            Refuse?.Invoke(why ?? PowerUpRefusals.WaitForTurn);
            return;
        }
        sequence.ReView();
        UseUp(PowerUp.Replay);
    }

    private void UseUp(PowerUp powerUp)
    {
        if (LifeManager.Instance is not null)
            GameSession.Of(Engine).SetHeld(powerUp, false);
        Display?.ShowHeld(powerUp, false);
        Display?.RefreshOffers();
    }
}
