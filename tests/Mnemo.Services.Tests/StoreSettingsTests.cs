using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Mnemo.Services.Tests;

/// <summary>
/// The durability of both stores rests on two settings of every connection they write through: a
/// write-ahead log and a full sync at each commit. Read back from the open connections, so that
/// weakening either (synchronous=OFF, journal_mode=MEMORY) fails here even where a crash test is lucky.
/// </summary>
public sealed class StoreSettingsTests
{
    [Fact]
    public void Every_connection_of_both_stores_keeps_a_write_ahead_log_and_syncs_each_commit_fully()
    {
        using var h = new ServicesHarness();
        var seen = new List<(string Store, string Journal, string Sync)>();

        string? journal = null, sync = null;
        h.Services.RecordStore.OnWorker(c => (journal, sync) = Settings(c!));
        Assert.True(h.Main.RunUntil(() => Volatile.Read(ref sync) is not null));
        seen.Add(("records", journal!, sync!));

        // The accounts file's first connection checks the file; the later ones are opened plainly.
        for (var i = 0; i < 2; i++)
        {
            using var connection = h.Services.AccountsFile.Open();
            var (j, s) = Settings(connection);
            seen.Add(("accounts", j, s));
        }

        Assert.All(seen, s => Assert.Equal(("wal", "2"), (s.Journal, s.Sync))); // 2 = FULL
    }

    private static (string Journal, string Sync) Settings(SqliteConnection connection) =>
        (Scalar(connection, "PRAGMA journal_mode"), Scalar(connection, "PRAGMA synchronous"));

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
