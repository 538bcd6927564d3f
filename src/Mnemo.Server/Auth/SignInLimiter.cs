using Npgsql;

namespace Mnemo.Server.Auth;

/// <summary>
/// Fixed windows of sign-in attempts, counted in the database so that every server process behind a
/// load balancer counts against the same limit: per client address, per name from that address,
/// and per name from everywhere at a far higher ceiling. Guesses at a name from other addresses
/// therefore never stop its owner from theirs. An attempt over any limit is refused before any
/// password is hashed, with the time until its window ends.
/// </summary>
public sealed class SignInLimiter(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    // One statement per key: a window that has run out starts again at this attempt.
    private const string Count = """
        INSERT INTO sign_in_windows AS w (key, window_start, attempts) VALUES ($1, $2, 1)
        ON CONFLICT (key) DO UPDATE SET
            window_start = CASE WHEN w.window_start + $3 <= $2 THEN $2 ELSE w.window_start END,
            attempts     = CASE WHEN w.window_start + $3 <= $2 THEN 1 ELSE w.attempts + 1 END
        RETURNING window_start, attempts
        """;

    /// <summary>Counts one attempt from <paramref name="address"/> (a <see cref="Http.ClientAddress"/> key); null when allowed, else how long to wait.</summary>
    public async Task<TimeSpan?> TryAttemptAsync(string? nameKey, string address, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var batch = dataSource.CreateBatch();
        var limits = new List<int>(3);
        Add("a:" + address, settings.SignInAttemptsPerAddress);
        if (nameKey is not null)
        {
            Add("na:" + address + " " + nameKey, settings.SignInAttemptsPerName);
            Add("n:" + nameKey, settings.SignInAttemptsPerNameFromAnywhere);
        }
        TimeSpan? wait = null;
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        int index = 0;
        do
        {
            int limit = limits[index++];
            await reader.ReadAsync(cancel);
            var start = reader.GetDateTime(0);
            if (reader.GetInt32(1) > limit)
            {
                var left = start + settings.SignInWindow - now;
                if (left < TimeSpan.FromSeconds(1))
                    left = TimeSpan.FromSeconds(1);
                if (wait is null || left > wait)
                    wait = left;
            }
        }
        while (await reader.NextResultAsync(cancel));
        return wait;

        void Add(string key, int limit)
        {
            batch.BatchCommands.Add(Command(key, now));
            limits.Add(limit);
        }
    }

    /// <summary>Removes the windows that have run out; gives how many went.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM sign_in_windows WHERE window_start <= $1");
        command.Parameters.Add(new NpgsqlParameter { Value = (clock.GetUtcNow() - settings.SignInWindow).UtcDateTime });
        return await command.ExecuteNonQueryAsync(cancel);
    }

    private NpgsqlBatchCommand Command(string key, DateTime now) => new(Count)
    {
        Parameters = { new() { Value = key }, new() { Value = now }, new() { Value = settings.SignInWindow } },
    };
}
