using Mnemo.Platform.Online;

namespace Mnemo.Platform.History;

/// <summary>
/// Joins each finished game to the name of its kept log before the history stores it. The game
/// reports its end to the history and the host keeps the log in the same frame, in either order;
/// whichever comes second completes the pair. A game whose log is not kept (too long, a full disk)
/// is stored without one at the next frame, and one still waiting when the host closes is stored then.
/// </summary>
public sealed class ReplayLinkedHistory(IGameHistory inner, IMainThread main) : IGameHistory, IDisposable
{
    private FinishedGame? _waiting;
    private string? _keptLog;
    private bool _keptWaiting;
    private ScoreCheck? _keptCheck;
    private int _round;

    public void Add(FinishedGame game)
    {
        if (game.Replay is not null)
        {
            inner.Add(game);
            return;
        }
        if (_keptWaiting)
        {
            _keptWaiting = false;
            inner.Add(game with { Replay = _keptLog, Check = _keptCheck ?? game.Check });
            _keptCheck = null;
            return;
        }
        StoreWaiting();
        _waiting = game;
        var round = ++_round;
        main.Post(() =>
        {
            if (round == _round)
                StoreWaiting();
        });
    }

    /// <summary>The host kept the log of the game that just ended under <paramref name="name"/> (null: it could not be kept).</summary>
    public void LogKept(string? name)
    {
        if (_waiting is { } game)
        {
            _waiting = null;
            inner.Add(game with { Replay = name });
            return;
        }
        _keptLog = name;
        _keptCheck = null;
        _keptWaiting = true;
        var round = ++_round;
        main.Post(() =>
        {
            if (round == _round)
            {
                _keptWaiting = false;
                _keptCheck = null;
            }
        });
    }

    public void Load(string? player, int lastScores, Action<GameStats> done) => inner.Load(player, lastScores, done);

    public void Recent(string? player, int count, Action<IReadOnlyList<FinishedGame>> done) => inner.Recent(player, count, done);

    public void SetCheck(string replay, ScoreCheck check)
    {
        // A check for the log whose game has not been stored yet goes in with it.
        if (_keptWaiting && _keptLog == replay)
            _keptCheck = check;
        else
            inner.SetCheck(replay, check);
    }

    public void Dispose() => StoreWaiting();

    private void StoreWaiting()
    {
        if (_waiting is not { } game)
            return;
        _waiting = null;
        inner.Add(game);
    }
}
