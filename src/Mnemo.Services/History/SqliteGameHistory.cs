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
/// opened or written logs one error per failure and answers reads with no games. Each game row
/// names its kept log (a plain file name in replays/, or null) and where its score stands with the
/// server; a file from before those were kept is upgraded in place, every game in it kept.
/// </summary>
public sealed class SqliteGameHistory : IGameHistory, IDisposable
{
    private const string GuestKey = "guest:";
    private const string PlayerPrefix = "player:";

    /// <summary>The layout this code writes (SQLite's user_version): 1 added the log's name and the score's check.</summary>
    public const int SchemaVersion = 1;

    /// <summary>The most games <see cref="Recent"/> answers with, whatever is asked.</summary>
    public const int MaxRecent = 500;

    private readonly string _file;
    private readonly IMainThread _main;
    private readonly ILogger _log;
    private readonly TimeProvider _clock;
    private readonly object _gate = new();
    private Task _tail = Task.CompletedTask;
    private SqliteConnection? _db;
    private readonly List<(FinishedGame Game, long At)> _unstored = [];
    private bool _failed;
    private bool _disposed;

    public SqliteGameHistory(string file, IMainThread main, ILogger log, TimeProvider? clock = null)
    {
        _file = file;
        _main = main;
        _log = log;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>
    /// Keeps a finished game. One that cannot be written (a full disk) waits in memory, in order, and
    /// goes in ahead of the next work of the history, and once more at quit.
    /// </summary>
    public void Add(FinishedGame game)
    {
        var at = _clock.GetUtcNow().ToUnixTimeMilliseconds();
        Enqueue(() =>
        {
            _unstored.Add((game, at));
            StoreUnstored();
        }, "keep a finished game", storesFirst: false);
    }

    /// <summary>Worker only: the games that could not be written yet, oldest first; throws when writing still fails.</summary>
    private void StoreUnstored()
    {
        while (_unstored.Count > 0)
        {
            Insert(_unstored[0].Game, _unstored[0].At);
            _unstored.RemoveAt(0);
        }
    }

    private void Insert(FinishedGame game, long at)
    {
        using var insert = Db()!.CreateCommand();
        insert.CommandText = """
            INSERT INTO games (player, score, level, coins, seconds, speed, played_at, replay, score_check)
            VALUES ($p, $s, $l, $c, $t, $v, $a, $r, $k)
            """;
        insert.Parameters.AddWithValue("$p", Key(game.Player));
        insert.Parameters.AddWithValue("$s", game.Score);
        insert.Parameters.AddWithValue("$l", game.Level);
        insert.Parameters.AddWithValue("$c", game.CoinsEarned);
        insert.Parameters.AddWithValue("$t", double.IsFinite(game.Seconds) ? Math.Max(0, game.Seconds) : 0);
        insert.Parameters.AddWithValue("$v", game.Speed);
        insert.Parameters.AddWithValue("$a", at);
        // Only a plain name is kept: what is stored here is later opened inside replays/.
        insert.Parameters.AddWithValue("$r", ReplayFileName.IsPlain(game.Replay) ? game.Replay : DBNull.Value);
        insert.Parameters.AddWithValue("$k", game.Check.ToString());
        insert.ExecuteNonQuery();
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

    public void Recent(string? player, int count, Action<IReadOnlyList<FinishedGame>> done)
    {
        var limit = Math.Clamp(count, 0, MaxRecent);
        Enqueue(() =>
        {
            var games = ReadRecent(player, limit);
            _main.Post(() => done(games));
        }, "read the latest games", onFailure: () => _main.Post(() => done(Array.Empty<FinishedGame>())));
    }

    public void SetCheck(string replay, ScoreCheck check)
    {
        if (!ReplayFileName.IsPlain(replay) || !Enum.IsDefined(check))
        {
            _log.LogWarning("A score check for a game log named {Replay} was not recorded: not a kept log's name.", replay);
            return;
        }
        Enqueue(() =>
        {
            using var update = Db()!.CreateCommand();
            update.CommandText = "UPDATE games SET score_check = $k WHERE replay = $r";
            update.Parameters.AddWithValue("$k", check.ToString());
            update.Parameters.AddWithValue("$r", replay);
            if (update.ExecuteNonQuery() == 0)
                _log.LogInformation("No game in the history has the log {Replay}; its score check ({Check}) was not recorded.", replay, check);
        }, "record a score check");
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
        var lost = new TaskCompletionSource<int>();
        lock (_gate)
        {
            _tail = _tail.ContinueWith(_ =>
            {
                try
                {
                    StoreUnstored();
                }
                catch (Exception e) when (IsStorageFault(e))
                {
                    // Said below, with what is lost.
                }
                lost.TrySetResult(_unstored.Count);
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        if (lost.Task.Wait(TimeSpan.FromSeconds(5)) && lost.Task.Result > 0)
            _log.LogError("{Count} finished games could not be kept in the history file {File} and are lost (scores {Scores}).",
                _unstored.Count, Path.GetFileName(_file), string.Join(", ", _unstored.Select(g => g.Game.Score)));
        _db?.Dispose();
    }

    private static bool IsStorageFault(Exception e) =>
        e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException;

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

    private List<FinishedGame> ReadRecent(string? player, int count)
    {
        using var read = Db()!.CreateCommand();
        read.CommandText = """
            SELECT score, level, coins, seconds, speed, replay, score_check, played_at
            FROM games WHERE player = $p ORDER BY id DESC LIMIT $n
            """;
        read.Parameters.AddWithValue("$p", Key(player));
        read.Parameters.AddWithValue("$n", count);
        var games = new List<FinishedGame>();
        using var r = read.ExecuteReader();
        while (r.Read())
        {
            var replay = r.IsDBNull(5) ? null : r.GetString(5);
            games.Add(new FinishedGame(player, r.GetInt64(0), r.GetInt32(1), r.GetInt32(2), r.GetDouble(3), r.GetString(4),
                // A name changed in the file by hand is not offered for opening.
                ReplayFileName.IsPlain(replay) ? replay : null,
                Enum.TryParse<ScoreCheck>(r.GetString(6), out var check) && Enum.IsDefined(check) ? check : ScoreCheck.Local,
                DateTimeOffset.FromUnixTimeMilliseconds(r.GetInt64(7)).ToLocalTime()));
        }
        return games;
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
        try
        {
            Upgrade(db);
        }
        catch
        {
            db.Dispose();
            throw;
        }
        _db = db;
        return db;
    }

    /// <summary>
    /// Brings a file written by an earlier version to <see cref="SchemaVersion"/>, in one transaction:
    /// an upgrade cut short leaves the file as it was, to be upgraded at the next start. A file of a
    /// later version is used as it stands (its extra columns are not read).
    /// </summary>
    private void Upgrade(SqliteConnection db)
    {
        using var version = db.CreateCommand();
        version.CommandText = "PRAGMA user_version";
        var at = Convert.ToInt32(version.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        if (at >= SchemaVersion)
            return;
        using var tx = db.BeginTransaction();
        using var step = db.CreateCommand();
        step.Transaction = tx;
        if (at < 1)
        {
            step.CommandText = """
                ALTER TABLE games ADD COLUMN replay TEXT;
                ALTER TABLE games ADD COLUMN score_check TEXT NOT NULL DEFAULT 'Local';
                CREATE INDEX IF NOT EXISTS games_by_replay ON games (replay) WHERE replay IS NOT NULL;
                """;
            step.ExecuteNonQuery();
        }
        step.CommandText = $"PRAGMA user_version = {SchemaVersion}";
        step.ExecuteNonQuery();
        tx.Commit();
        if (HasGames(db))
            _log.LogInformation("The history file {File} was upgraded from layout {From} to {To}.", Path.GetFileName(_file), at, SchemaVersion);
    }

    private static bool HasGames(SqliteConnection db)
    {
        using var any = db.CreateCommand();
        any.CommandText = "SELECT EXISTS (SELECT 1 FROM games)";
        return Convert.ToInt64(any.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) != 0;
    }

    /// <param name="storesFirst">Whether the games that waited go in before <paramref name="work"/> (a keeping takes them in itself).</param>
    private void Enqueue(Action work, string what, Action? onFailure = null, bool storesFirst = true)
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
                    // Games that waited go in first, so that every read sees them; a failure here is the
                    // same failure as the work's, which says so.
                    if (storesFirst && _unstored.Count > 0)
                        StoreUnstored();
                    work();
                    _failed = false;
                }
                catch (Exception e) when (IsStorageFault(e))
                {
                    // One short line per failure (no stack: a full disk is not a fault of the program), and
                    // one more only once it has worked again in between.
                    if (!_failed)
                        _log.LogError("Could not {What} in the history file {File}: {Error}", what, Path.GetFileName(_file), e.Message);
                    _failed = true;
                    onFailure?.Invoke();
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
