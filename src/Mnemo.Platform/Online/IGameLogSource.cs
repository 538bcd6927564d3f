namespace Mnemo.Platform.Online;

/// <summary>
/// Fetches the log of a game listed on a leaderboard (its <see cref="LeaderboardRow.GameId"/>), for
/// watching it. The answer arrives on the main thread: the log's bytes, or null when it cannot be had.
/// </summary>
public interface IGameLogSource
{
    void FetchLog(string gameId, Action<byte[]?> done);
}
