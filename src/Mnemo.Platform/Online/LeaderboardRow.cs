namespace Mnemo.Platform.Online;

/// <summary>One row of a leaderboard screen.</summary>
public sealed record LeaderboardRow(int Rank, string DisplayName, long BestScore, bool IsOwn);
