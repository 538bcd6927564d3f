using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Mnemo.Game.Economy;
using Mnemo.Game.Online;
using Mnemo.Services;

namespace Mnemo.Bench;

/// <summary>
/// Record writes: a signed-in player's balance changes 10,000 times in a row on the main thread,
/// as fast as the calls can be made; each change writes the whole record. Measures the main-thread
/// cost of a change, the latency until each write is durable, and the writes per second; then, in
/// the same run and the same mode (WAL, full sync), raw SQLite inserting the same JSON texts.
/// </summary>
public static class RecordWriteBench
{
    public const int Changes = 10_000;
    public const double GoalMainThreadMicroseconds = 20;

    public static void Run()
    {
        var (costs, latencies, ours) = Game();
        var (rawLatencies, raw) = RawSqlite();

        Report.Title($"Record writes: {Changes:N0} coin changes of a signed-in player in a row");
        Report.Line("main-thread cost per change, µs", Median(costs), $"median; p99 {Percentile(costs, 0.99):F1} µs; mean {costs.Average():F2} µs; goal < {GoalMainThreadMicroseconds} µs");
        Report.Line("latency until durable, median ms", Median(latencies), $"p99 {Percentile(latencies, 0.99):F1} ms (from the call, queueing included)");
        Report.Line("writes per second", ours, $"raw SQLite {raw:N0}/s in the same mode: ratio {ours / raw:F2} (goal ≥ 0.5)");
        Report.Line("raw SQLite latency, median ms", Median(rawLatencies), $"p99 {Percentile(rawLatencies, 0.99):F2} ms (one insert, its own transaction)");
        Report.Verdict(costs.Average() < GoalMainThreadMicroseconds && ours >= raw / 2);
    }

    private static (double[] CostsUs, double[] LatenciesMs, double WritesPerSecond) Game()
    {
        TimedMainThread? timed = null;
        using var game = new HeadlessGame(seed: 1, settings: new ServiceSettings { PasswordIterations = 1_000 },
            mainThread: inner => timed = new TimedMainThread(inner));
        var host = game.Host;
        host.RunSeconds(1.1);
        Player.SignIn(host, "bench", "bench-password", createAccount: true);
        if (!game.Services.FlushAsync(TimeSpan.FromSeconds(10)).Wait(TimeSpan.FromSeconds(11)))
            throw new InvalidOperationException("the record store did not settle after sign-in");
        host.Run();

        var coins = CoinManager.Instance!;
        var calls = new long[Changes];
        var costs = new double[Changes];
        timed!.Start(Changes);
        for (var i = 0; i < Changes; i++)
        {
            var start = Stopwatch.GetTimestamp();
            coins.AddCoins(1);
            var end = Stopwatch.GetTimestamp();
            calls[i] = start;
            costs[i] = Stopwatch.GetElapsedTime(start, end).TotalMicroseconds;
        }
        var deadline = Stopwatch.StartNew();
        while (timed.Count < Changes && deadline.Elapsed < TimeSpan.FromMinutes(5))
            host.Run();
        if (timed.Count < Changes)
            throw new InvalidOperationException($"only {timed.Count} of {Changes} writes were answered");
        host.Run(2);

        var durable = timed.Times;
        var latencies = new double[Changes];
        for (var i = 0; i < Changes; i++)
            latencies[i] = Stopwatch.GetElapsedTime(calls[i], durable[i]).TotalMilliseconds;
        var seconds = Stopwatch.GetElapsedTime(calls[0], durable[Changes - 1]).TotalSeconds;
        var signIn = Mnemo.Game.Flow.GameManager.Instance!.Owner.GetComponent<SignInOnClick>()!;
        if (signIn.UserInfo.usermoney != coins.Coins)
            throw new InvalidOperationException("the record does not hold the last balance");
        return (costs, latencies, Changes / seconds);
    }

    private static (double[] LatenciesMs, double WritesPerSecond) RawSqlite()
    {
        var dir = Directory.CreateTempSubdirectory("mnemo-bench-raw-");
        try
        {
            var user = new User("bench", 200, true, false, false, false, false);
            var texts = new string[Changes];
            for (var i = 0; i < Changes; i++)
            {
                user.usermoney = 201 + i;
                texts[i] = RecordJson.Serialize(user);
            }
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = Path.Combine(dir.FullName, "raw.db"),
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            }.ToString());
            connection.Open();
            Execute(connection, "PRAGMA journal_mode=WAL");
            Execute(connection, "PRAGMA synchronous=FULL");
            Execute(connection, "CREATE TABLE records (path TEXT NOT NULL PRIMARY KEY, json TEXT NOT NULL) WITHOUT ROWID");
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT OR REPLACE INTO records (path, json) VALUES ('users/bench', $json)";
            var json = insert.Parameters.Add("$json", SqliteType.Text);
            insert.Prepare();

            var latencies = new double[Changes];
            var all = Stopwatch.StartNew();
            for (var i = 0; i < Changes; i++)
            {
                var start = Stopwatch.GetTimestamp();
                json.Value = texts[i];
                insert.ExecuteNonQuery();
                latencies[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            }
            return (latencies, Changes / all.Elapsed.TotalSeconds);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static double Median(double[] values) => Percentile(values, 0.5);

    private static double Percentile(double[] values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
