using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.CrashWriter;
using Mnemo.Testing;
using Xunit.Abstractions;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The record store survives being killed in the middle of its work: a child process rewrites a
/// signed-in player's record as fast as it can and is killed (SIGKILL) at a random moment, again
/// and again. After every kill the store opens, passes SQLite's integrity check, and holds a
/// version that was written, never one older than the last the child saw acknowledged.
/// </summary>
public sealed class CrashSafetyTests(ITestOutputHelper output)
{
    private const int Kills = 100;
    private const int Workers = 4; // separate folders, so the kills overlap in time
    private const string Password = "crash-test-password";

    [Fact]
    public void A_killed_writer_leaves_a_sound_store_with_the_last_acknowledged_version_or_a_newer_one()
    {
        var failures = new List<string>();
        long acknowledgedRuns = 0, acknowledgedWrites = 0, newerThanAcknowledged = 0;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, worker =>
        {
            using var folder = new TempFolder("mnemo-crash-");
            var random = new Random(1000 + worker);
            var name = "crash" + worker;
            long stored = 0; // the version in the store after the last kill
            for (var run = 0; run < Kills / Workers; run++)
            {
                var first = (run + 1) * 1_000_000L;
                var seen = KillAtRandom(folder.Path, name, first, random);
                var problem = Check(folder.Path, name, seen, stored, out stored);
                if (seen.LastAcknowledged > 0)
                {
                    Interlocked.Increment(ref acknowledgedRuns);
                    Interlocked.Add(ref acknowledgedWrites, seen.LastAcknowledged - first + 1);
                    if (stored > seen.LastAcknowledged)
                        Interlocked.Increment(ref newerThanAcknowledged);
                }
                if (problem is not null)
                {
                    lock (failures)
                        failures.Add($"worker {worker}, run {run}: {problem}");
                    return;
                }
            }
        });
        output.WriteLine($"{Kills} kills; {acknowledgedRuns} after acknowledged writes ({acknowledgedWrites} acknowledged in all); "
            + $"{newerThanAcknowledged} left a version newer than the last acknowledged (durable, its answer cut off by the kill)");
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        Assert.True(acknowledgedRuns >= Kills / 2, "too few runs got as far as an acknowledged write to test anything");
    }

    /// <summary>What the child printed before it died: the last version it sent and the last acknowledged.</summary>
    private sealed class Seen
    {
        public long LastWritten;
        public long LastAcknowledged;
        public readonly List<string> Errors = [];
    }

    private static Seen KillAtRandom(string dataDir, string name, long first, Random random)
    {
        var seen = new Seen();
        var info = ChildProcess.Info("Mnemo.CrashWriter.dll", [dataDir, name, Password, first.ToString(CultureInfo.InvariantCulture)]);
        using var process = new Process { StartInfo = info };
        var acknowledged = new ManualResetEventSlim();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { Length: > 2 } line)
                return;
            lock (seen)
            {
                if (line.StartsWith("w ", StringComparison.Ordinal))
                    seen.LastWritten = long.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
                else if (line.StartsWith("a ", StringComparison.Ordinal))
                {
                    seen.LastAcknowledged = long.Parse(line.AsSpan(2), CultureInfo.InvariantCulture);
                    acknowledged.Set();
                }
                else if (line.StartsWith("e ", StringComparison.Ordinal))
                    seen.Errors.Add(line[2..]);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (!string.IsNullOrWhiteSpace(e.Data))
                lock (seen)
                    seen.Errors.Add(e.Data);
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        // Mostly while the writes pour in; one run in ten anywhere from the start, opening included.
        if (random.Next(10) == 0)
            Thread.Sleep(random.Next(0, 400));
        else
        {
            acknowledged.Wait(TimeSpan.FromSeconds(20));
            Thread.Sleep(random.Next(0, 150));
        }
        process.Kill(); // SIGKILL: no handler, no flush, no finally
        process.WaitForExit(); // also waits until the output read so far has been handed over
        return seen;
    }

    /// <returns>Null when the store is as it must be; otherwise what is wrong.</returns>
    private static string? Check(string dataDir, string name, Seen seen, long before, out long stored)
    {
        stored = before;
        if (seen.Errors.Count > 0)
            return "the child reported: " + string.Join(" / ", seen.Errors);

        var file = Path.Combine(dataDir, "records.db");
        if (File.Exists(file))
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
            connection.Open();
            using var check = connection.CreateCommand();
            check.CommandText = "PRAGMA integrity_check";
            var result = Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture);
            if (result != "ok")
                return "the integrity check says: " + result;
        }

        using (var store = SignedInStore.Open(dataDir, name, Password, NullLoggerFactory.Instance))
        {
            var record = store.Read();
            var text = record?.Child("usermoney").Text;
            stored = text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture);
        }
        if (Directory.EnumerateFiles(dataDir, "*.damaged-*").Any())
            return "the store was found damaged and moved aside";

        if (seen.LastAcknowledged > 0)
        {
            if (stored < seen.LastAcknowledged)
                return $"the store holds version {stored}, older than the last acknowledged {seen.LastAcknowledged}";
            if (stored > seen.LastWritten)
                return $"the store holds version {stored}, which was never written (last written {seen.LastWritten})";
        }
        else if (stored != before && (stored < seen.LastWritten - 1_000_000 || stored > seen.LastWritten))
        {
            return $"killed before any acknowledgement, the store holds {stored}: neither the earlier {before} nor one written since";
        }
        return null;
    }
}
