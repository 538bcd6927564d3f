namespace Mnemo.Platform.Replay;

/// <summary>
/// Watching a finished game again in the window, in place of the game, until the watcher goes back:
/// the host's. The game that asks stays exactly as it was meanwhile.
/// </summary>
public interface IGameWatch
{
    /// <summary>Whether the kept log of that name is there to be watched (a row offers Watch only then).</summary>
    bool IsKept(string replay) => true;

    /// <summary>Watches a game of the player's history by its kept log's name (<see cref="History.FinishedGame.Replay"/>).</summary>
    void WatchKept(string replay);

    /// <summary>Watches a game whose log was fetched (a leaderboard's); null when it could not be fetched, which the watch view says.</summary>
    void WatchLog(byte[]? log);
}
