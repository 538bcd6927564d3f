using Mnemo.Game.Economy;

namespace Mnemo.Game.Online;

/// <summary>The leaderboard: a report at every game over of a signed-in player, and the leaderboard screen.</summary>
public sealed partial class SignInOnClick
{
    private static Action<bool>? _reportDone;

    /// <summary>Shows the leaderboard screen.</summary>
    public void OnShowLeaderBoard() => GameServices?.ShowLeaderboard(leaderboard);

    /// <summary>Reports the final score, widened to 64 bits, when the player is signed in.</summary>
    public void OnAddScoreToLeaderBorad()
    {
        if (GameServices is null || !GameServices.IsSignedIn)
            return;
        _reportDone ??= static _ => { };
        GameServices.ReportScore(ScoreManager.Instance?.Score ?? 0, leaderboard, _reportDone);
    }
}
