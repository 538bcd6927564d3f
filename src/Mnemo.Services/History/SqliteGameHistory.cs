using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Services.Storage;

namespace Mnemo.Services.History;

/// <summary>
/// The player's history in a SQLite file of the data folder: one row per finished game. Guests are
/// kept under a key of their own that no signed-in name can collide with. All work runs in order
/// on one background task chain; answers are posted to the main thread. A store that cannot be
/// opened or written logs one error per failure and answers reads with no games.
/// </summary>
public sealed class SqliteGameHistory : IGameHistory, IDisposable
{
    private const string GuestKey = "guest:";
    private const string PlayerPrefix = "player:";

    private readonly string _file;
    private readonly IMainThread _main;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private SqliteConnection? _db;
    private bool _failed;
    private bool _disposed;

    public SqliteGameHistory(string file, IMainThread main, ILogger log, TimeProvider? clock = null)
    {
        _file = file;
        _main = main;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    public void Add(FinishedGame game)
    {
        var at = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        Enqueue(() =>
        {
            using var insert = Db()!.CreateCommand();
            insert.CommandText = "INSERT INTO games (player, score, level, coins, seconds, speed, played_at) VALUES ($p, $s, $l, $c, $t, $v, $a)";
            insert.Parameters.AddWithValue("$p", Key(game.Player));
            insert.Parameters.AddWithValue("$s", game.Score);
            insert.Parameters.AddWithValue("$l", game.Level);
            insert.Parameters.AddWithValue("$c", game.CoinsEarned);
            insert.Parameters.AddWithValue("$t", double.IsFinite(game.Seconds) ? Math.Max(0, game.Seconds) : 0);
            insert.Parameters.AddWithValue("$v", game.Speed);
            insert.Parameters.AddWithValue("$a", at);
            insert.ExecuteNonQuery();
        }, "keep a finished game");
    }

    public void Load(string? player, int lastScores, Action<GameStats> done)
    {
        var count = Math.Clamp(lastScores, 0, 10_000);
        Enqueue(() =>
        {
            var stats = Read(Key(player), count);
            _main.Post(() => done(stats));
        }, "read the history", onFailure: () => _main.Post(() => done(GameStats.None)));
    }

    /// <summary>Waits until every queued write and read has run (for a clean quit and for tests).</summary>
    public bool Flush(TimeSpan limit)
    {
        Task tail;
        lock (_gate)
            tail = _tail;
        return tail.Wait(limit);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
        }
        Flush(TimeSpan.FromSeconds(5));
        _db?.Dispose();
    }

    private static string Key(string? player) => player is null ? GuestKey : PlayerPrefix + player;

    private GameStats Read(string key, int count)
    {
        var db = Db()!;
        using var totals = db.CreateCommand();
        totals.CommandText = "SELECT COUNT(*), COALESCE(MAX(score), 0), COALESCE(AVG(score), 0), COALESCE(MAX(level), 0) FROM games WHERE player = $p";
        totals.Parameters.AddWithValue("$p", key);
        int games;
        long best;
        double average;
        int longest;
        using (var r = totals.ExecuteReader())
        {
            r.Read();
            games = r.GetInt32(0);
            best = r.GetInt64(1);
            average = r.GetDouble(2);
            longest = r.GetInt32(3);
        }
        using var last = db.CreateCommand();
        last.CommandText = "SELECT score FROM games WHERE player = $p ORDER BY id DESC LIMIT $n";
        last.Parameters.AddWithValue("$p", key);
        last.Parameters.AddWithValue("$n", count);
        var scores = new List<long>();
        using (var r = last.ExecuteReader())
        {
            while (r.Read())
                scores.Add(r.GetInt64(0));
        }
        scores.Reverse();
        return new GameStats(games, best, average, longest, scores);
    }

    private SqliteConnection? Db()
    {
        if (_db is not null)
            return _db;
        var db = StoreOpener.Open(_file, "history", _log, _clock);
        using var create = db.CreateCommand();
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS games (
                id INTEGER PRIMARY KEY AUTOINCREMENT,
                player TEXT NOT NULL,
                score INTEGER NOT NULL,
                level INTEGER NOT NULL,
                coins INTEGER NOT NULL,
                seconds REAL NOT NULL,
                speed TEXT NOT NULL,
                played_at INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS games_by_player ON games (player, id);
            """;
        create.ExecuteNonQuery();
        _db = db;
        return db;
    }

    private void Enqueue(Action work, string what, Action? onFailure = null)
    {
        lock (_gate)
        {
            if (_disposed)
            {
                onFailure?.Invoke();
                return;
            }
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    work();
                    _failed = false;
                }
                catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
                {
                    // One line per failure, and one more only once it has worked again in between.
                    if (!_failed)
                        _log.LogError(e, "Could not {What} in the history file {File}.", what, Path.GetFileName(_file));
                    _failed = true;
                    onFailure?.Invoke();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
