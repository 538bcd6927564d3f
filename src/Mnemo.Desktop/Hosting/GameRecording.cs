using Mnemo.Game.Flow;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;
using Mnemo.Services.Remote;

namespace Mnemo.Desktop.Hosting;

/// <summary>How the program records its games (see <see cref="GameRecorder.SeededFromEngine"/>), each log handed to <c>finished</c>.</summary>
public static class GameRecording
{
    public static GameRecorder Attach(Engine engine, Action<GameLog> finished) =>
        GameRecorder.SeededFromEngine(engine, GameBuild.Current, finished);

    /// <summary>
    /// Records every game and keeps its log (<paramref name="keep"/> gives the file's path, or null);
    /// with a server that verifies scores, each game plays from a ticket when one is in hand, and its
    /// log goes to the server as the game of whoever the history names as its player.
    /// </summary>
    public static GameRecorder Attach(Engine engine, Func<GameLog, string?> keep, GameTickets? tickets) =>
        tickets is null
            ? GameRecorder.SeededFromEngine(engine, GameBuild.Current, log => keep(log))
            : tickets.Record(engine, GameBuild.Current, keep, () => HistoryRecorder.CurrentPlayer(engine));
}
