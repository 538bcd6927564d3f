using System.Text;
using Mnemo.Platform.History;
using Mnemo.Services.History;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

public sealed class DamagedStoreTests
{
    // "empty": a file of no bytes is what a truncation or a failed copy leaves, not a new store.
    public static TheoryData<string> Damages => ["truncated", "overwritten page", "random bytes", "text", "empty"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_file_is_moved_aside_unchanged_and_a_fresh_store_starts(string damage)
    {
        using var folder = new TempFolder();
        string file = folder.File("records.db");
        var movedAside = new List<string>();

        // Twice, at the same clock time: the second damaged file must get a name of its own.
        for (int round = 0; round < 2; round++)
        {
            byte[] damaged = MakeDamagedFile(folder, damage, seed: round);
            using var h = new StoreHarness(folder: folder);

            Assert.True(h.Write("users/alice", """{"usermoney":7}""").IsCompletedSuccessfully);
            Assert.Equal("7", h.Read("users/alice/usermoney").Text);

            string error = Assert.Single(h.Logs.Errors);
            string aside = Directory.GetFiles(folder.Path, "records.db.damaged-*").Single(f => !movedAside.Contains(f));
            Assert.StartsWith(
                $"The record store at records.db was damaged; it was moved to {Path.GetFileName(aside)} and a fresh store was started.",
                error);
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            movedAside.Add(aside);
            h.Restart();
        }
        Assert.All(movedAside, f => Assert.True(File.Exists(f)));
    }

    [Fact]
    public void A_sound_file_is_opened_without_complaint()
    {
        using var folder = new TempFolder();
        using (var first = new StoreHarness(folder: folder))
            Assert.True(first.Write("users/alice", "1").IsCompletedSuccessfully);

        using var second = new StoreHarness(folder: folder);
        Assert.Equal("1", second.Read("users/alice").Text);
        Assert.Empty(second.Logs.Errors);
        Assert.Empty(Directory.GetFiles(folder.Path, "*.damaged-*"));
    }

    [Theory]
    [InlineData("random bytes")]
    [InlineData("text")]
    [InlineData("empty")]
    public void A_damaged_accounts_file_is_moved_aside_and_players_can_make_accounts_and_sign_in(string damage)
    {
        byte[] damaged = damage switch
        {
            "text" => Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("no accounts here\n", 300))),
            "empty" => [],
            _ => RandomBytes(8192),
        };
        using var h = new ServicesHarness(folder => File.WriteAllBytes(Path.Combine(folder, "accounts.db"), damaged));

        h.CreateAndSignIn("Alice", "secret");
        h.Game.SignOut();
        Assert.Null(h.SignIn("alice", "secret"));

        string error = Assert.Single(h.Logs.Errors);
        string aside = Assert.Single(Directory.GetFiles(h.Folder, "accounts.db.damaged-*"));
        Assert.StartsWith($"The account store at accounts.db was damaged; it was moved to {Path.GetFileName(aside)} and a fresh store was started.", error);
        Assert.Equal(damaged, File.ReadAllBytes(aside));
    }

    [Fact]
    public void An_empty_history_file_is_moved_aside_and_games_are_kept_again()
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(folder.File("history.db"), []);
        var logs = new CapturingLogs();
        var main = new ManualMainThread();
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, logs.CreateLogger("h")))
        {
            history.Add(new FinishedGame(null, 5, 1, 2, 12.5, "Normal"));
            Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        }
        string error = Assert.Single(logs.Errors);
        string aside = Assert.Single(Directory.GetFiles(folder.Path, "history.db.damaged-*"));
        Assert.StartsWith($"The history at history.db was damaged; it was moved to {Path.GetFileName(aside)}", error);
        Assert.Contains("the file is empty", error);
        Assert.True(new FileInfo(folder.File("history.db")).Length > 0);
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    private static byte[] MakeDamagedFile(TempFolder folder, string damage, int seed)
    {
        string file = folder.File("records.db");
        byte[] bytes;
        switch (damage)
        {
            case "truncated":
            case "overwritten page":
                using (var h = new StoreHarness(folder: folder))
                {
                    // Enough records for a file of many pages, then cut in the middle.
                    for (int i = 0; i < 200; i++)
                        h.At("users/alice/history").Child($"game{i}").SetRawJsonValue($$"""{"note":"{{new string('x', 200)}}","score":{{i}}}""");
                    Assert.True(h.Sqlite.FlushAsync(TimeSpan.FromSeconds(20)).Result);
                }
                bytes = File.ReadAllBytes(file);
                if (damage == "truncated")
                {
                    bytes = bytes[..(bytes.Length / 2)];
                }
                else
                {
                    // The header stays sound, so the file opens; a leaf page in the middle is garbage,
                    // which only the integrity check finds.
                    int page = 4096 * (bytes.Length / 4096 / 2);
                    new Random(seed).NextBytes(bytes.AsSpan(page + 8, 2048));
                }
                break;
            case "empty":
                bytes = [];
                break;
            case "random bytes":
                bytes = new byte[8192];
                new Random(seed).NextBytes(bytes);
                break;
            default:
                bytes = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("These are not the records you are looking for.\n", 100)));
                break;
        }
        File.WriteAllBytes(file, bytes);
        return bytes;
    }
}
