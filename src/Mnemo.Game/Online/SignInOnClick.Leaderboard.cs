using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>The leaderboard: a report at every game over of a signed-in player, and the leaderboard screen.</summary>
public sealed partial class SignInOnClick
{
    private static Action<bool>? _reportDone;

    /// <summary>Shows the leaderboard screen.</summary>
    public void OnShowLeaderBoard() => GameServices?.ShowLeaderboard(leaderboard);

    /// <summary>
    /// Reports the final score, widened to 64 bits, when the player is signed in, with the playback
    /// speed it was made at (read at game over, as the history does).
    /// </summary>
    public void OnAddScoreToLeaderBorad()
    {
        if (GameServices is null || !GameServices.IsSignedIn)
            return;
        _reportDone ??= static _ => { };
        GameServices.ReportScore(ScoreManager.Instance?.Score ?? 0, leaderboard, ScoreSpeedOf(ComfortSettings.ReadSpeed(Engine)), _reportDone);
    }

    private static ScoreSpeed ScoreSpeedOf(PlaybackSpeed speed) => speed switch
    {
        PlaybackSpeed.Slow => ScoreSpeed.Slow,
        PlaybackSpeed.Fast => ScoreSpeed.Fast,
        _ => ScoreSpeed.Normal,
    };
}
