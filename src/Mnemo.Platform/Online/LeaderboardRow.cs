namespace Mnemo.Platform.Online;

/// <summary>
/// One row of a leaderboard screen; <paramref name="Speed"/> is the playback speed the best score was made at, and
/// <paramref name="GameId"/> names the game that made it when its log can be watched (null when it cannot).
/// </summary>
public sealed record LeaderboardRow(int Rank, string DisplayName, long BestScore, bool IsOwn, ScoreSpeed Speed = ScoreSpeed.Normal,
    string? GameId = null);
