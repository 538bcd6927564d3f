namespace Mnemo.Platform.History;

/// <summary>
/// Every finished game per player, kept on this machine. Writes and reads run off the main thread;
/// a frame never waits for them, and answers arrive on the main thread between frames.
/// </summary>
public interface IGameHistory
{
    /// <summary>Keeps a finished game; a failure is logged, never thrown at the game.</summary>
    void Add(FinishedGame game);

    /// <summary>The figures of <paramref name="player"/> (null: the guests on this machine), with up to <paramref name="lastScores"/> of their latest scores; <see cref="GameStats.None"/> when the history cannot be read.</summary>
    void Load(string? player, int lastScores, Action<GameStats> done);

    /// <summary>The latest <paramref name="count"/> finished games of <paramref name="player"/>, newest first; empty when the history cannot be read.</summary>
    void Recent(string? player, int count, Action<IReadOnlyList<FinishedGame>> done) => done(Array.Empty<FinishedGame>());

    /// <summary>Records where the score of the game whose log is named <paramref name="replay"/> stands now; a failure is logged, never thrown.</summary>
    void SetCheck(string replay, ScoreCheck check)
    {
    }
}
