using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>
/// Counters in fixed windows, kept in one database table so that every server process counts
/// against the same limits. Each key counts one more per call; a window that has run out starts
/// again at that call. The table is named by our own code, never by a request.
/// </summary>
public sealed class FixedWindows
{
    private readonly NpgsqlDataSource dataSource;
    private readonly TimeProvider clock;
    private readonly TimeSpan window;
    private readonly string count;
    private readonly string purge;

    /// <param name="table">A table of (key text primary key, window_start timestamp, <paramref name="column"/> integer).</param>
    public FixedWindows(NpgsqlDataSource dataSource, TimeProvider clock, TimeSpan window, string table, string column)
    {
        this.dataSource = dataSource;
        this.clock = clock;
        this.window = window;
        count = $"""
            INSERT INTO {table} AS w (key, window_start, {column}) VALUES ($1, $2, 1)
            ON CONFLICT (key) DO UPDATE SET
                window_start = CASE WHEN w.window_start + $3 <= $2 THEN $2 ELSE w.window_start END,
                {column} = CASE WHEN w.window_start + $3 <= $2 THEN 1 ELSE w.{column} + 1 END
            RETURNING window_start, {column}
            """;
        purge = $"DELETE FROM {table} WHERE window_start <= $1";
    }

    /// <summary>
    /// Counts one call against each key in one round trip; null when every count is within its
    /// limit, else how long until the last window over its limit ends (at least a second).
    /// </summary>
    public async Task<TimeSpan?> CountAsync(IReadOnlyList<(string Key, int Limit)> keys, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var batch = dataSource.CreateBatch();
        foreach (var (key, _) in keys)
            batch.BatchCommands.Add(new NpgsqlBatchCommand(count) { Parameters = { new() { Value = key }, new() { Value = now }, new() { Value = window } } });
        TimeSpan? wait = null;
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        int index = 0;
        do
        {
            int limit = keys[index++].Limit;
            await reader.ReadAsync(cancel);
            if (reader.GetInt32(1) <= limit)
                continue;
            var left = reader.GetDateTime(0) + window - now;
            if (left < TimeSpan.FromSeconds(1))
                left = TimeSpan.FromSeconds(1);
            if (wait is null || left > wait)
                wait = left;
        }
        while (await reader.NextResultAsync(cancel));
        return wait;
    }

    /// <summary>Removes the windows that have run out; gives how many went.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand(purge);
        command.Parameters.Add(new NpgsqlParameter { Value = (clock.GetUtcNow() - window).UtcDateTime });
        return await command.ExecuteNonQueryAsync(cancel);
    }
}
