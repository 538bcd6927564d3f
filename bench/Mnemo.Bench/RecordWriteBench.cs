using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Mnemo.Game.Economy;
using Mnemo.Game.Online;
using Mnemo.Services;

namespace Mnemo.Bench;

/// <summary>
/// Record writes of a signed-in player's balance, each writing the whole record: first at the game's
/// fastest steady rate (a change every frame at 30 frames a second, faster than any player taps), then
/// 10,000 changes in a row on the main thread, as fast as the calls can be made. Measures the
/// main-thread cost of a change, the latency until each write is durable (its answer posted), and
/// the writes per second; then, in the same run and the same mode (WAL, full sync), raw SQLite
/// writing the same JSON texts both ways: one transaction each, and in transactions of 256 as the
/// store commits what queues up (each insert durable when its transaction commits).
/// </summary>
public static class RecordWriteBench
{
    public const int Changes = 10_000;
    public const int SteadyChanges = 150;
    public const double GoalMainThreadMicroseconds = 20;
    public const double GoalSteadyP99Ms = 50;
    public const double GoalBurstP99Ms = 100;
    private const int RawBatch = 256;

    public static void Run()
    {
        var (steady, costs, latencies, ours) = Game();
        var (rawLatencies, raw) = RawSqlite(1);
        var (rawBatchedLatencies, rawBatched) = RawSqlite(RawBatch);

        Report.Title($"Record writes: coin changes of a signed-in player, {SteadyChanges} at 30 a second, then {Changes:N0} in a row");
        Report.Line("steady: latency until durable, ms", Median(steady), $"median; p99 {Percentile(steady, 0.99):F1} ms; goal p99 ≤ {GoalSteadyP99Ms} ms");
        Report.Line("burst: main-thread cost, µs", Median(costs), $"median; p99 {Percentile(costs, 0.99):F1} µs; mean {costs.Average():F2} µs; goal mean < {GoalMainThreadMicroseconds} µs");
        Report.Line("burst: latency until durable, ms", Median(latencies), $"median; p99 {Percentile(latencies, 0.99):F1} ms (from the call, queueing included); goal p99 ≤ {GoalBurstP99Ms} ms");
        Report.Line("burst: writes per second", ours, $"a write replaced by a later one of the same path before it reached the disk is merged into it");
        Report.Line("raw SQLite, one per transaction, /s", raw, $"latency median {Median(rawLatencies):F2} ms, p99 {Percentile(rawLatencies, 0.99):F2} ms; the store {ours / raw:F2} × as many");
        Report.Line($"raw SQLite, {RawBatch} per transaction, /s", rawBatched, $"latency median {Median(rawBatchedLatencies):F2} ms, p99 {Percentile(rawBatchedLatencies, 0.99):F2} ms; the store {ours / rawBatched:F2} × as many");
        Report.Verdict(costs.Average() < GoalMainThreadMicroseconds && Percentile(steady, 0.99) <= GoalSteadyP99Ms && Percentile(latencies, 0.99) <= GoalBurstP99Ms);
    }

    private static (double[] SteadyMs, double[] CostsUs, double[] LatenciesMs, double WritesPerSecond) Game()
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

        // Steady: one change a frame, frames 1/30 s apart in real time.
        var steadyCalls = new long[SteadyChanges];
        timed!.Start(SteadyChanges);
        var frame = Stopwatch.StartNew();
        for (var i = 0; i < SteadyChanges; i++)
        {
            steadyCalls[i] = Stopwatch.GetTimestamp();
            coins.AddCoins(1);
            host.Run();
            var next = TimeSpan.FromSeconds((i + 1) / 30.0);
            while (frame.Elapsed < next)
                Thread.Sleep(1);
        }
        Settle(host, timed, SteadyChanges);
        var steady = Latencies(steadyCalls, timed.Times);

        var calls = new long[Changes];
        var costs = new double[Changes];
        timed.Start(Changes);
        for (var i = 0; i < Changes; i++)
        {
            var start = Stopwatch.GetTimestamp();
            coins.AddCoins(1);
            var end = Stopwatch.GetTimestamp();
            calls[i] = start;
            costs[i] = Stopwatch.GetElapsedTime(start, end).TotalMicroseconds;
        }
        Settle(host, timed, Changes);
        host.Run(2);

        var durable = timed.Times;
        var latencies = Latencies(calls, durable);
        var seconds = Stopwatch.GetElapsedTime(calls[0], durable[Changes - 1]).TotalSeconds;
        var signIn = Mnemo.Game.Flow.GameManager.Instance!.Owner.GetComponent<SignInOnClick>()!;
        if (signIn.UserInfo.usermoney != coins.Coins)
            throw new InvalidOperationException("the record does not hold the last balance");
        return (steady, costs, latencies, Changes / seconds);
    }

    private static void Settle(Mnemo.Platform.Hosting.HeadlessHost host, TimedMainThread timed, int count)
    {
        var deadline = Stopwatch.StartNew();
        while (timed.Count < count && deadline.Elapsed < TimeSpan.FromMinutes(5))
            host.Run();
        if (timed.Count < count)
            throw new InvalidOperationException($"only {timed.Count} of {count} writes were answered");
    }

    private static double[] Latencies(long[] calls, ReadOnlySpan<long> durable)
    {
        var latencies = new double[calls.Length];
        for (var i = 0; i < calls.Length; i++)
            latencies[i] = Stopwatch.GetElapsedTime(calls[i], durable[i]).TotalMilliseconds;
        return latencies;
    }

    /// <summary>Raw SQLite writing the same texts, <paramref name="batch"/> inserts a transaction; each is durable when its transaction commits.</summary>
    private static (double[] LatenciesMs, double WritesPerSecond) RawSqlite(int batch)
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

            // Every write is asked for at the start, as in the burst: a write waits for the ones before it.
            var latencies = new double[Changes];
            var all = Stopwatch.StartNew();
            for (var first = 0; first < Changes; first += batch)
            {
                var count = Math.Min(batch, Changes - first);
                using (var transaction = connection.BeginTransaction())
                {
                    insert.Transaction = transaction;
                    for (var i = first; i < first + count; i++)
                    {
                        json.Value = texts[i];
                        insert.ExecuteNonQuery();
                    }
                    transaction.Commit();
                }
                var done = all.Elapsed.TotalMilliseconds;
                for (var i = first; i < first + count; i++)
                    latencies[i] = done;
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
