namespace Mnemo.Services.Remote;

/// <summary>
/// A finished game of <see cref="Player"/> waiting in the outbox for the server's verdict: its log,
/// the score it reached, the ticket it was played from
/// (<see cref="GameId"/>, null for a game played offline), and the name of its log in the data
/// folder's replays/ (for the history). <see cref="Key"/> tells this game from any other. Once the
/// server has taken it for its replay (<see cref="Verifying"/>), <see cref="GameId"/> is the server's
/// id of the game and only its verdict is asked for.
/// </summary>
internal sealed record PendingGame(long Seq, string Player, string? GameId, string? Replay, string Key, long Score, byte[] Log, bool Verifying = false);
