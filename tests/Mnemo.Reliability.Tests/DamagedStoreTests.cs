using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Bench;
using Mnemo.CrashWriter;
using Mnemo.Game.Economy;
using Mnemo.Platform.Online;
using Mnemo.Services;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// A record store file that is damaged when the game starts: the services say so once, move the
/// file aside under a new name (its bytes kept), start a fresh store, and the player plays and signs
/// in as if nothing had happened.
/// </summary>
public sealed class DamagedStoreTests
{
    public const string StoreFile = "records.db";

    public static TheoryData<string> Damages => new() { "truncated", "random bytes", "not a database" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_store_is_moved_aside_and_the_game_goes_on_with_a_fresh_one(string damage)
    {
        using var folder = new TempFolder();
        var original = Damage(folder.Path, damage);
        var logs = new CapturingLogs();

        using (var game = new HeadlessGame(seed: 3, logs: logs, settings: new ServiceSettings { PasswordIterations = SignedInStore.FastIterations },
                   dataDir: folder.Path))
        {
            var host = game.Host;
            host.RunSeconds(1.1);
            GameSteps.PlayAsGuest(host);
            GameSteps.PlayFirstLevel(host);
            Assert.Equal(201, CoinManager.Instance!.Coins);
        }

        // One clear message, naming the file and where it went.
        var said = logs.Entries.Where(e => e.Text.Contains("damaged", StringComparison.OrdinalIgnoreCase)).ToList();
        var message = Assert.Single(said);
        Assert.Equal(LogLevel.Error, message.Level);
        var moved = Assert.Single(MovedAside(folder.Path));
        Assert.Contains(Path.GetFileName(moved), message.Text);
        Assert.Equal(original, File.ReadAllBytes(moved));

        // The fresh store is sound and takes a signed-in player's record.
        Assert.Equal("ok", IntegrityCheck(Path.Combine(folder.Path, StoreFile)));
        using (var store = SignedInStore.Open(folder.Path, "after", "after-password", Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance))
        {
            TaskOutcome? written = null;
            store.Record.SetRawJsonValue("""{"username":"after","usermoney":321,"skin":[true,false,false,false,false]}""", o => written = o);
            Assert.True(store.MainThread.RunUntil(() => written is not null, TimeSpan.FromSeconds(10)));
            Assert.Equal("321", store.Read()?.Child("usermoney").Text);
        }
        Assert.Single(MovedAside(folder.Path));
    }

    /// <summary>The store files moved aside in <paramref name="dataDir"/>, without their journal companions.</summary>
    public static string[] MovedAside(string dataDir) =>
        Directory.GetFiles(dataDir, StoreFile + ".damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal))
            .ToArray();

    /// <summary>Puts a damaged store file in <paramref name="dataDir"/>; returns its bytes.</summary>
    public static byte[] Damage(string dataDir, string damage)
    {
        var file = Path.Combine(dataDir, StoreFile);
        switch (damage)
        {
            case "truncated":
                WriteRealStore(dataDir);
                var whole = File.ReadAllBytes(file);
                File.WriteAllBytes(file, whole[..(whole.Length / 2)]);
                break;
            case "random bytes":
                var bytes = new byte[64 * 1024];
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(file, bytes);
                break;
            default:
                File.WriteAllText(file, "These are the notes I keep about the game, not a database.\n");
                break;
        }
        return File.ReadAllBytes(file);
    }

    /// <summary>A real store, many pages long (a large record), closed cleanly so that it is all in the main file.</summary>
    private static void WriteRealStore(string dataDir)
    {
        using var store = SignedInStore.Open(dataDir, "before", "before-password", Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        var members = string.Join(",", Enumerable.Range(0, 3000).Select(i => string.Create(CultureInfo.InvariantCulture, $"\"note{i}\":\"{new string('x', 40)}{i}\"")));
        TaskOutcome? written = null;
        store.Record.SetRawJsonValue("{" + members + "}", o => written = o);
        Assert.True(store.MainThread.RunUntil(() => written is not null, TimeSpan.FromSeconds(10)));
        Assert.True(written!.Value.IsCompletedSuccessfully);
        store.Dispose();
        Assert.False(File.Exists(Path.Combine(dataDir, StoreFile + "-wal")) && new FileInfo(Path.Combine(dataDir, StoreFile + "-wal")).Length > 0,
            "the store left its last writes in the journal");
        foreach (var f in Directory.GetFiles(dataDir).Where(f => f != Path.Combine(dataDir, StoreFile) && Path.GetFileName(f).StartsWith(StoreFile, StringComparison.Ordinal)))
            File.Delete(f);
    }

    public static string IntegrityCheck(string file)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
        connection.Open();
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(check.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
