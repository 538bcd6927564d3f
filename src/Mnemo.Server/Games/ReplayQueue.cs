using Npgsql;

namespace Mnemo.Server.Games;

/// <summary>
/// The queue of game results waiting for their replay, in PostgreSQL, so that every server process
/// and every process that only verifies share it. A verifier takes the oldest result nobody holds
/// (FOR UPDATE SKIP LOCKED: two takers never wait for each other or take the same one) and holds it
/// for a lease; one taken and not finished within its lease is taken again by whoever comes next.
/// A result leaves the queue when its verdict is stored (<see cref="GameStore"/>).
/// </summary>
public sealed class ReplayQueue(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    /// <summary>A result taken this often and never finished (its replay stops whatever runs it) is refused.</summary>
    public const int MaxAttempts = 3;

    private const string TakeNext = """
        WITH next AS (
            SELECT game_id FROM replay_queue
            WHERE taken_at IS NULL OR taken_at < $2
            ORDER BY enqueued_at
            LIMIT 1
            FOR UPDATE SKIP LOCKED),
        taken AS (
            UPDATE replay_queue q SET taken_at = $1, taken_by = $3, attempts = q.attempts + 1
            FROM next WHERE q.game_id = next.game_id
            RETURNING q.game_id, q.claimed, q.log, q.attempts)
        SELECT t.game_id, t.claimed, t.log, t.attempts, g.account_id, g.leaderboard, g.seed, g.coins, g.issued_at, g.expires_at, g.offline, g.skins
        FROM taken t JOIN games g ON g.id = t.game_id
        """;

    /// <summary>Raised in this process when a result is queued here, so that its own verifiers look at once.</summary>
    public event Action? Queued;

    /// <summary>How many results wait or are being replayed now.</summary>
    public async Task<long> LengthAsync(CancellationToken cancel)
    {
        await using var count = dataSource.CreateCommand("SELECT count(*) FROM replay_queue");
        return (long)(await count.ExecuteScalarAsync(cancel))!;
    }

    /// <summary>Queues a claimed game's result (once: queued again, it keeps its place); gives how many results are ahead of it.</summary>
    public async Task<long> AddAsync(Guid gameId, long claimed, byte[] log, CancellationToken cancel)
    {
        // The statement sees the queue as it was before its own insert: the rows older than this one are those ahead.
        await using var add = dataSource.CreateCommand("""
            WITH added AS (
                INSERT INTO replay_queue (game_id, claimed, log, enqueued_at) VALUES ($1, $2, $3, $4)
                ON CONFLICT (game_id) DO NOTHING
                RETURNING enqueued_at)
            SELECT count(*) FROM replay_queue
            WHERE enqueued_at < COALESCE((SELECT enqueued_at FROM added), (SELECT enqueued_at FROM replay_queue WHERE game_id = $1))
            """);
        add.Parameters.Add(new NpgsqlParameter { Value = gameId });
        add.Parameters.Add(new NpgsqlParameter { Value = claimed });
        add.Parameters.Add(new NpgsqlParameter { Value = log });
        add.Parameters.Add(new NpgsqlParameter { Value = clock.GetUtcNow().UtcDateTime });
        long ahead = (long)(await add.ExecuteScalarAsync(cancel))!;
        Queued?.Invoke();
        return ahead;
    }

    /// <summary>Takes the oldest result that nobody holds, for <paramref name="taker"/>; null when there is none.</summary>
    public async Task<ReplayJob?> TakeAsync(string taker, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var take = dataSource.CreateCommand(TakeNext);
        take.Parameters.Add(new NpgsqlParameter { Value = now });
        take.Parameters.Add(new NpgsqlParameter { Value = now - settings.ReplayLease });
        take.Parameters.Add(new NpgsqlParameter { Value = taker });
        await using var reader = await take.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel))
            return null;
        var id = reader.GetGuid(0);
        var ticket = new GameTicket(id, reader.GetInt64(4), reader.GetString(5), reader.GetInt32(6),
            reader.IsDBNull(7) ? null : reader.GetInt64(7),
            new DateTimeOffset(reader.GetDateTime(8), TimeSpan.Zero), new DateTimeOffset(reader.GetDateTime(9), TimeSpan.Zero),
            reader.IsDBNull(11) ? null : reader.GetInt32(11));
        return new ReplayJob(ticket, reader.GetBoolean(10), reader.GetInt64(1), (byte[])reader.GetValue(2), reader.GetInt32(3));
    }
}
