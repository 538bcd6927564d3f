using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Platform.Storage;
using Mnemo.Services.History;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>
/// The stores on a real, small file system filled to the last byte (tmpfs; see <see cref="SmallDisk"/>):
/// what cannot be written is kept in memory and tried again, nothing is said to be kept in a file that
/// could not be written, no empty temporary file is left, each error is one short line, and what is
/// still unwritten when the store closes is named in one line as lost.
/// </summary>
public sealed class FullDiskTests
{
    private const string Coins = "users/alice/usermoney";

    /// <summary>Fills the disk, then writes until a write fails (the store's own pages may hold a few more); the last value written.</summary>
    private static int WriteUntilRefused(StoreHarness h, SmallDisk disk)
    {
        disk.Fill();
        for (var coins = 250; coins < 250 + 50 * 200; coins += 50)
        {
            if (!h.Write(Coins, coins.ToString(System.Globalization.CultureInfo.InvariantCulture)).IsCompletedSuccessfully)
                return coins;
        }
        throw new InvalidOperationException("every write went through on a full disk");
    }

    private static void AssertHonest(StoreHarness h, string folder)
    {
        Assert.All(h.Logs.Errors, e => Assert.True(e.Length < 400 && !e.Contains("   at ", StringComparison.Ordinal), $"not one short line: {e}"));
        Assert.Empty(Directory.GetFiles(folder, "*.tmp", SearchOption.AllDirectories).Select(f => $"{Path.GetFileName(f)} ({new FileInfo(f).Length} bytes)"));
        if (!File.Exists(Path.Combine(folder, "records.db.unsaved")))
            Assert.DoesNotContain(h.Logs.Entries, l => l.Text.Contains("they are kept in records.db.unsaved", StringComparison.Ordinal));
    }

    [Fact]
    public void Writes_refused_by_a_full_disk_are_read_back_and_stored_once_there_is_room_again()
    {
        using var disk = SmallDisk.TryMount(2 << 20);
        if (disk is null)
            return; // no rights to mount here (and not CI)
        using var folder = TempFolder.At(Path.Combine(disk.Path, "data"));
        using var h = new StoreHarness(folder: folder);
        Assert.True(h.Write("users/alice", """{"usermoney":200}""").IsCompletedSuccessfully);

        var shown = WriteUntilRefused(h, disk);
        Assert.True(h.Main.RunUntil(() => h.Sqlite.SaveState == SaveState.Failing));
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Read(Coins).Text);
        AssertHonest(h, folder.Path);

        disk.Free();
        // Asked to (a player waits to quit), the store tries again at once, its clock standing still.
        h.Sqlite.RetrySoon();
        Assert.True(h.Main.RunUntil(() => h.Sqlite.SaveState == SaveState.Saved), "the kept writes were not stored when asked");
        h.Restart();
        Assert.Equal(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Read(Coins).Text);
        AssertHonest(h, folder.Path);
        Assert.False(File.Exists(folder.File("records.db.unsaved")));
    }

    [Fact]
    public void Writes_that_can_be_kept_nowhere_are_named_as_lost_when_the_store_closes()
    {
        using var disk = SmallDisk.TryMount(2 << 20);
        if (disk is null)
            return;
        using var folder = TempFolder.At(Path.Combine(disk.Path, "data"));
        var h = new StoreHarness(folder: folder);
        Assert.True(h.Write("users/alice", """{"usermoney":200}""").IsCompletedSuccessfully);
        var shown = WriteUntilRefused(h, disk);

        h.Sqlite.Dispose();
        AssertHonest(h, folder.Path);
        Assert.False(File.Exists(folder.File("records.db.unsaved")));
        var lost = Assert.Single(h.Logs.Errors, e => e.Contains("are lost", StringComparison.Ordinal));
        Assert.Contains($"{Coins} = {shown}", lost);

        disk.Free();
        h.Restart();
        Assert.NotEqual(shown.ToString(System.Globalization.CultureInfo.InvariantCulture), h.Read(Coins).Text);
        h.Dispose();
    }

    [Fact]
    public void A_finished_game_and_a_changed_setting_wait_in_memory_for_room_on_the_disk()
    {
        using var disk = SmallDisk.TryMount(2 << 20);
        if (disk is null)
            return;
        using var folder = TempFolder.At(Path.Combine(disk.Path, "data"));
        var logs = new CapturingLogs();
        var main = new ManualMainThread();
        var prefs = new FilePreferences(folder.File("preferences.json"), logs.CreateLogger("prefs"));
        prefs.SetInt("speed", 1);
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, logs.CreateLogger("history")))
        {
            history.Add(new FinishedGame(null, 1, 1, 0, 3, "Normal"));
            Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
            disk.Fill();
            // Enough games to need new pages of the file, each a little larger than the last.
            for (var i = 0; i < 20; i++)
                history.Add(new FinishedGame(null, 100 + i, 1, 0, 3, new string('n', 3000)));
            prefs.SetInt("speed", 2);
            Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
            Assert.True(prefs.Unsaved);
            Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
            Assert.All(logs.Errors, e => Assert.True(e.Length < 400 && !e.Contains("   at ", StringComparison.Ordinal), $"not one short line: {e}"));

            disk.Free();
            history.Add(new FinishedGame(null, 7, 1, 0, 3, "Normal"));
            GameStats? stats = null;
            history.Load(null, 50, s => stats = s);
            Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
            main.RunPending();
            Assert.Equal(22, stats?.Games);
        }
        Assert.True(prefs.SaveUnsaved());
        Assert.Equal(2, new FilePreferences(folder.File("preferences.json")).GetInt("speed", 0));
        Assert.DoesNotContain(logs.Errors, e => e.Contains("lost", StringComparison.Ordinal));
    }
}
