using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Services.Storage;

namespace Mnemo.Services.Remote;

/// <summary>
/// The outbox on a SQLite file in the data folder (WAL, full sync): every record change stays here,
/// across quitting and crashes, until the server has acknowledged it; beside the changes, for each
/// player, the last version of the record the server confirmed and its value, which the next write is
/// based on. Changes are kept in order per player. A change that has never been sent is replaced by a
/// later change of the same path, when no change in between touches that path. Finished games wait
/// here too, with their logs, until the server has verified or refused them. Coins the server could
/// not account for yet are held in a change of their own, which is tried again now and then and
/// never holds back the changes after it. Thread-safe: every call holds the one connection for its
/// few statements.
/// </summary>
internal sealed class OutboxStore : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _db;
    private SqliteTransaction? _tx;

    /// <summary>Opens (or starts) the outbox through the stores' one opener: checked, WAL, full sync, readable by its owner only.</summary>
    public OutboxStore(string file, ILogger logger, TimeProvider clock)
    {
        _db = StoreOpener.Open(file, "outbox", logger, clock);
        Run("""
            CREATE TABLE IF NOT EXISTS changes (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                player TEXT NOT NULL,
                path TEXT NOT NULL,
                base TEXT,
                mine TEXT NOT NULL,
                write_id TEXT NOT NULL,
                sent INTEGER NOT NULL DEFAULT 0);
            CREATE INDEX IF NOT EXISTS changes_by_player ON changes (player, seq);
            CREATE TABLE IF NOT EXISTS confirmed (
                player TEXT PRIMARY KEY,
                version INTEGER NOT NULL,
                value TEXT);
            CREATE TABLE IF NOT EXISTS games (
                seq INTEGER PRIMARY KEY AUTOINCREMENT,
                player TEXT NOT NULL,
                game_id TEXT,
                replay TEXT,
                key TEXT NOT NULL,
                score INTEGER NOT NULL,
                log BLOB NOT NULL);
            CREATE INDEX IF NOT EXISTS games_by_player ON games (player, seq);
            """);
        // Outboxes from before the server queued replays lack the mark of a game sent and waiting for its verdict.
        lock (_gate)
        {
            using var has = Command("SELECT count(*) FROM pragma_table_info('games') WHERE name = 'verifying'");
            if ((long)has.ExecuteScalar()! == 0)
                Run("ALTER TABLE games ADD COLUMN verifying INTEGER NOT NULL DEFAULT 0");
        }
        // Outboxes from before coins were held aside lack the mark of a held change.
        lock (_gate)
        {
            using var has = Command("SELECT count(*) FROM pragma_table_info('changes') WHERE name = 'held'");
            if ((long)has.ExecuteScalar()! == 0)
                Run("ALTER TABLE changes ADD COLUMN held INTEGER NOT NULL DEFAULT 0");
        }
    }

    /// <summary>Keeps a finished game's result until the server has answered it; durable when this returns.</summary>
    public void AddGame(PendingGame game)
    {
        lock (_gate)
            Exec("INSERT INTO games (player, game_id, replay, key, score, log) VALUES ($player, $game, $replay, $key, $score, $log)",
                ("$player", game.Player), ("$game", game.GameId), ("$replay", game.Replay), ("$key", game.Key), ("$score", game.Score),
                ("$log", game.Log));
    }

    /// <summary>The player's oldest game waiting for the server, or null.</summary>
    public PendingGame? NextGame(string player)
    {
        lock (_gate)
        {
            using var select = Command("SELECT seq, player, game_id, replay, key, score, log, verifying FROM games WHERE player = $player ORDER BY seq LIMIT 1",
                ("$player", player));
            using var reader = select.ExecuteReader();
            return reader.Read()
                ? new PendingGame(reader.GetInt64(0), reader.GetString(1), reader.IsDBNull(2) ? null : reader.GetString(2),
                    reader.IsDBNull(3) ? null : reader.GetString(3), reader.GetString(4), reader.GetInt64(5), (byte[])reader.GetValue(6),
                    reader.GetInt64(7) != 0)
                : null;
        }
    }

    /// <summary>How many games of the player wait for the server.</summary>
    public long CountGames(string player)
    {
        lock (_gate)
        {
            using var count = Command("SELECT count(*) FROM games WHERE player = $player", ("$player", player));
            return (long)count.ExecuteScalar()!;
        }
    }

    /// <summary>A game whose ticket the server no longer knows is sent as one played offline.</summary>
    public void ForgetTicket(long seq)
    {
        lock (_gate)
            Exec("UPDATE games SET game_id = NULL, verifying = 0 WHERE seq = $seq", ("$seq", seq));
    }

    /// <summary>A game the server took and is replaying as <paramref name="gameId"/>: from now on its verdict is asked for, the log is not sent again.</summary>
    public void Verifying(long seq, string gameId)
    {
        lock (_gate)
            Exec("UPDATE games SET game_id = $game, verifying = 1 WHERE seq = $seq", ("$seq", seq), ("$game", gameId));
    }

    /// <summary>Drops a game the server has answered.</summary>
    public void RemoveGame(long seq)
    {
        lock (_gate)
            Exec("DELETE FROM games WHERE seq = $seq", ("$seq", seq));
    }

    /// <summary>Keeps a change; durable when this returns.</summary>
    public void Add(string player, string path, string? @base, string mine)
    {
        lock (_gate)
            InTransaction(() => AddLocked(player, path, @base, mine));
    }

    /// <summary>The player's changes in order.</summary>
    public List<OutboxEntry> Pending(string player)
    {
        lock (_gate)
        {
            using var select = Command("SELECT seq, player, path, base, mine, write_id FROM changes WHERE player = $player ORDER BY seq",
                ("$player", player));
            using var reader = select.ExecuteReader();
            var list = new List<OutboxEntry>();
            while (reader.Read())
                list.Add(Entry(reader));
            return list;
        }
    }

    /// <summary>How many changes of the player wait.</summary>
    public long Count(string player)
    {
        lock (_gate)
        {
            using var count = Command("SELECT count(*) FROM changes WHERE player = $player", ("$player", player));
            return (long)count.ExecuteScalar()!;
        }
    }

    /// <summary>
    /// The player's first change, marked as sent in the same step: from now on it is never altered
    /// (a later change of its path becomes a change of its own), so that what goes out is what is
    /// acknowledged, and a retry is the same write. Held changes are passed over unless
    /// <paramref name="held"/>, which takes the first held one instead.
    /// </summary>
    public OutboxEntry? TakeNext(string player, bool held = false)
    {
        lock (_gate)
        {
            OutboxEntry? next;
            using (var select = Command("SELECT seq, player, path, base, mine, write_id FROM changes WHERE player = $player AND held = $held ORDER BY seq LIMIT 1",
                ("$player", player), ("$held", held ? 1 : 0)))
            using (var reader = select.ExecuteReader())
            {
                next = reader.Read() ? Entry(reader) : null;
            }
            if (next is not null)
                Exec("UPDATE changes SET sent = 1 WHERE seq = $seq", ("$seq", next.Seq));
            return next;
        }
    }

    /// <summary>How many held changes of the player wait.</summary>
    public long CountHeld(string player)
    {
        lock (_gate)
        {
            using var count = Command("SELECT count(*) FROM changes WHERE player = $player AND held = 1", ("$player", player));
            return (long)count.ExecuteScalar()!;
        }
    }

    /// <summary>A change of nothing but coins the server cannot account for yet: held, with a new write id, so that the changes after it go.</summary>
    public void Hold(long seq)
    {
        lock (_gate)
            Exec("UPDATE changes SET held = 1, sent = 1, write_id = $id WHERE seq = $seq", ("$seq", seq), ("$id", Guid.NewGuid().ToString()));
    }

    /// <summary>
    /// Splits off the coins the server cannot account for yet: the change is based on
    /// <paramref name="base"/> from now on (so that it raises the balance only as far as the server
    /// allows), with a new write id, and a held change of <paramref name="heldBase"/> to
    /// <paramref name="heldMine"/> at the same path keeps the rest. One step: neither is kept without the other.
    /// </summary>
    public void Split(OutboxEntry entry, string @base, string heldBase, string heldMine)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_gate)
        {
            InTransaction(() =>
            {
                Exec("UPDATE changes SET base = $base, held = 0, sent = 1, write_id = $id WHERE seq = $seq",
                    ("$seq", entry.Seq), ("$base", @base), ("$id", Guid.NewGuid().ToString()));
                Exec("INSERT INTO changes (player, path, base, mine, write_id, sent, held) VALUES ($player, $path, $base, $mine, $id, 1, 1)",
                    ("$player", entry.Player), ("$path", entry.Path), ("$base", heldBase), ("$mine", heldMine), ("$id", Guid.NewGuid().ToString()));
            });
        }
    }

    /// <summary>The player's held change at <paramref name="path"/> other than <paramref name="besides"/>, or null.</summary>
    public OutboxEntry? Held(string player, string path, long besides)
    {
        lock (_gate)
        {
            using var select = Command("""
                SELECT seq, player, path, base, mine, write_id FROM changes
                WHERE player = $player AND path = $path AND held = 1 AND seq <> $seq ORDER BY seq LIMIT 1
                """, ("$player", player), ("$path", path), ("$seq", besides));
            using var reader = select.ExecuteReader();
            return reader.Read() ? Entry(reader) : null;
        }
    }

    /// <summary>
    /// Adds coins to the held change <paramref name="held"/>, which is based on <paramref name="heldBase"/>
    /// from now on: they come from the change <paramref name="seq"/>, which goes when they were all it
    /// held (<paramref name="rest"/> null) or else is based on <paramref name="rest"/> and sent again.
    /// One step, with new write ids for both.
    /// </summary>
    public void Fold(long seq, string? rest, long held, string heldBase)
    {
        lock (_gate)
        {
            InTransaction(() =>
            {
                if (rest is null)
                    Exec("DELETE FROM changes WHERE seq = $seq", ("$seq", seq));
                else
                    Exec("UPDATE changes SET base = $base, held = 0, sent = 1, write_id = $id WHERE seq = $seq",
                        ("$seq", seq), ("$base", rest), ("$id", Guid.NewGuid().ToString()));
                Exec("UPDATE changes SET base = $base, write_id = $id WHERE seq = $seq",
                    ("$seq", held), ("$base", heldBase), ("$id", Guid.NewGuid().ToString()));
            });
        }
    }

    /// <summary>After a refusal that applied nothing: the change gets a new write id and may be superseded again (a held one never is: it holds only its coins).</summary>
    public void Unsent(long seq)
    {
        lock (_gate)
            Exec("UPDATE changes SET sent = held, write_id = $id WHERE seq = $seq", ("$seq", seq), ("$id", Guid.NewGuid().ToString()));
    }

    /// <summary>Drops a change: the server stored it (and <paramref name="confirmed"/> is the record now) or will never take it.</summary>
    public void Remove(long seq, string player, (long Version, string? Value)? confirmed)
    {
        lock (_gate)
        {
            InTransaction(() =>
            {
                Exec("DELETE FROM changes WHERE seq = $seq", ("$seq", seq));
                if (confirmed is { } c)
                    SetConfirmedLocked(player, c.Version, c.Value);
            });
        }
    }

    /// <summary>The last version of the player's record the server confirmed, with its value; null when none was seen.</summary>
    public (long Version, string? Value)? Confirmed(string player)
    {
        lock (_gate)
        {
            using var select = Command("SELECT version, value FROM confirmed WHERE player = $player", ("$player", player));
            using var reader = select.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.IsDBNull(1) ? null : reader.GetString(1)) : null;
        }
    }

    public void SetConfirmed(string player, long version, string? value)
    {
        lock (_gate)
            SetConfirmedLocked(player, version, value);
    }

    public void Dispose()
    {
        lock (_gate)
            _db.Dispose();
    }

    private void AddLocked(string player, string path, string? @base, string mine)
    {
        // The player's last change that touches this path, if it is of this very path and not yet sent, is superseded.
        long? last = null;
        string? lastPath = null;
        bool lastSent = true;
        using (var find = Command("""
            SELECT seq, path, sent FROM changes WHERE player = $player
              AND (path = $path OR substr(path, 1, length($path) + 1) = $path || '/' OR substr($path, 1, length(path) + 1) = path || '/')
            ORDER BY seq DESC LIMIT 1
            """, ("$player", player), ("$path", path)))
        using (var reader = find.ExecuteReader())
        {
            if (reader.Read())
            {
                last = reader.GetInt64(0);
                lastPath = reader.GetString(1);
                lastSent = reader.GetInt64(2) != 0;
            }
        }
        if (last is not null && lastPath == path && !lastSent)
            Exec("UPDATE changes SET mine = $mine WHERE seq = $seq", ("$mine", mine), ("$seq", last));
        else
            Exec("INSERT INTO changes (player, path, base, mine, write_id) VALUES ($player, $path, $base, $mine, $id)",
                ("$player", player), ("$path", path), ("$base", @base), ("$mine", mine), ("$id", Guid.NewGuid().ToString()));
    }

    // A change as the statements above select it: seq, player, path, base, mine, write_id.
    private static OutboxEntry Entry(SqliteDataReader reader) =>
        new(reader.GetInt64(0), reader.GetString(1), reader.GetString(2), reader.IsDBNull(3) ? null : reader.GetString(3),
            reader.GetString(4), reader.GetString(5));

    private void InTransaction(Action body)
    {
        using var tx = _tx = _db.BeginTransaction();
        try
        {
            body();
            tx.Commit();
        }
        finally
        {
            _tx = null;
        }
    }

    private void SetConfirmedLocked(string player, long version, string? value) =>
        Exec("""
            INSERT INTO confirmed (player, version, value) VALUES ($player, $version, $value)
            ON CONFLICT (player) DO UPDATE SET version = excluded.version, value = excluded.value
            """, ("$player", player), ("$version", version), ("$value", value));

    private void Run(string sql)
    {
        using var command = _db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void Exec(string sql, params (string Name, object? Value)[] parameters)
    {
        using var command = Command(sql, parameters);
        command.ExecuteNonQuery();
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = _db.CreateCommand();
        command.CommandText = sql;
        command.Transaction = _tx;
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
