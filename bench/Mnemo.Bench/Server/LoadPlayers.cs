using Mnemo.Services.Accounts;
using Npgsql;
using Mnemo.Shared;

namespace Mnemo.Bench.Server;

/// <summary>The simulated players' accounts, made straight in the database with one real 600,000-iteration hash.</summary>
public static class LoadPlayers
{
    public const string Password = "load-run password";

    public static string Name(string stem, int i) => $"{stem}-{i:D5}";

    public static async Task CreateAsync(string connectionString, string stem, int count)
    {
        var (salt, hash) = new PasswordHasher(600_000).Hash(Password);
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await using var insert = dataSource.CreateCommand("""
            INSERT INTO accounts (name, name_key, salt, hash, iterations, created_at)
            SELECT n, n, $2, $3, 600000, now() FROM unnest($1::text[]) AS n
            """);
        insert.Parameters.Add(new NpgsqlParameter { Value = Enumerable.Range(0, count).Select(i => Name(stem, i)).ToArray() });
        insert.Parameters.Add(new NpgsqlParameter { Value = salt });
        insert.Parameters.Add(new NpgsqlParameter { Value = hash });
        await insert.ExecuteNonQueryAsync();
    }

    /// <summary>Runs <paramref name="play"/> for players 0 to count − 1 on <paramref name="workers"/> workers, within a time limit.</summary>
    public static async Task<TimeSpan> RunAsync(int count, int workers, TimeSpan limit, Func<int, CancellationToken, Task> play)
    {
        using var deadline = new CancellationTokenSource(limit);
        int next = -1;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, workers).Select(async _ =>
        {
            for (int i = Interlocked.Increment(ref next); i < count; i = Interlocked.Increment(ref next))
            {
                deadline.Token.ThrowIfCancellationRequested();
                await play(i, deadline.Token);
            }
        }));
        return clock.Elapsed;
    }
}
