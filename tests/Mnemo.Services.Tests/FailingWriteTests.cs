using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;
using Mnemo.Services.Records;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>
/// A store that stops taking writes (here the connection is made read-only under the store's feet,
/// as a full disk or a file made read-only would): the write is answered as failed, the game is told,
/// the value is kept and read back, and it is stored by a retry or, after a quit, at the next start.
/// </summary>
public sealed class FailingWriteTests
{
    private static string Record(int coins) =>
        $$"""{"username":"alice","usermoney":{{coins}},"skin":[true,false,false,false,false]}""";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_refused_write_is_shown_kept_read_back_and_stored_later(bool quitBeforeTheDiskRecovers)
    {
        using var h = new StoreHarness();
        var states = new List<SaveState>();
        h.Sqlite.SaveStateChanged += () => states.Add(h.Sqlite.SaveState);
        Assert.True(h.Write("users/alice", Record(200)).IsCompletedSuccessfully);
        Assert.Equal(SaveState.Saved, h.Sqlite.SaveState);

        RefuseWrites(h, true);
        var failed = h.Write("users/alice", Record(210));
        Assert.False(failed.IsCompletedSuccessfully); // never acknowledged while it is not durable
        Assert.True(h.Main.RunUntil(() => h.Sqlite.SaveState == SaveState.Failing));
        Assert.False(h.Write("users/alice", Record(211)).IsCompletedSuccessfully);
        Assert.Equal("211", h.Read("users/alice/usermoney").Text); // what the player was shown, not the stale 200
        Assert.True(File.Exists(h.File + ".unsaved"));
        Assert.Single(h.Logs.Errors, e => e.StartsWith("Writing to the record store fails", StringComparison.Ordinal));

        if (quitBeforeTheDiskRecovers)
        {
            h.Restart(); // the new connection takes writes again: the kept write goes in first
            Assert.Equal("211", h.Read("users/alice/usermoney").Text);
        }
        else
        {
            RefuseWrites(h, false);
            Assert.True(h.Main.RunUntil(() =>
            {
                h.Clock.Advance(SqliteCloudDatabase.FirstRetry);
                return h.Sqlite.SaveState == SaveState.Saved;
            }), "the retry did not store the kept write");
        }

        Assert.False(File.Exists(h.File + ".unsaved"));
        h.Restart();
        Assert.Equal("211", h.Read("users/alice/usermoney").Text);
        Assert.Equal(SaveState.Saved, h.Sqlite.SaveState);
        if (!quitBeforeTheDiskRecovers)
            Assert.Equal([SaveState.Pending, SaveState.Saved, SaveState.Pending, SaveState.Failing, SaveState.Saved], states);
    }

    [Fact]
    public void A_newer_write_of_a_record_supersedes_the_writes_kept_at_and_below_it()
    {
        using var h = new StoreHarness();
        RefuseWrites(h, true);
        h.Write("users/alice", Record(210));
        h.Write("users/alice/skin/1", "true");
        h.Write("users/alice", Record(212)); // replaces both kept writes below it
        h.Restart();
        var record = h.Read("users/alice");
        Assert.Equal("212", record.Child("usermoney").Text);
        Assert.Equal("False", record.Child("skin").Child("1").Text);
    }

    [Fact]
    public void An_unreadable_file_of_unsaved_writes_is_moved_aside_and_the_store_opens()
    {
        using var folder = new TempFolder();
        File.WriteAllText(folder.File("records.db.unsaved"), "[{\"path\":");
        using var h = new StoreHarness(folder: folder);
        Assert.True(h.Write("users/alice", Record(5)).IsCompletedSuccessfully);
        Assert.True(File.Exists(folder.File("records.db.unsaved.unreadable")));
        Assert.Single(h.Logs.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    private static void RefuseWrites(StoreHarness h, bool refuse)
    {
        var done = false;
        h.Sqlite.OnWorker(connection =>
        {
            using var command = connection!.CreateCommand();
            command.CommandText = refuse ? "PRAGMA query_only=ON" : "PRAGMA query_only=OFF";
            command.ExecuteNonQuery();
            done = true;
        });
        Assert.True(h.Main.RunUntil(() => Volatile.Read(ref done)));
    }
}
