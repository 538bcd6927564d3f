using System.Globalization;
using System.Text.Json.Nodes;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The real program with its data folder on a small file system of its own that the test fills to
/// the last byte while a signed-in player earns coins (videos in the shop, 50 coins each). The player
/// then quits from the menu: the program asks first, and either the disk gets room again while it
/// waits, and every coin the screen showed is stored before it quits by itself, or the player quits
/// anyway, and one line names exactly the balance that is lost. Nothing is said to be kept where it is
/// not, no empty temporary file stays, and no error line holds a stack trace.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FullDiskProgramTests(DisplayFixture display)
{
    private const string Name = "diskfull";
    private const string Password = "disk-full-password";

    [Theory]
    [InlineData("the disk gets room again while the dialog waits", true)]
    [InlineData("the player quits anyway on a full disk", false)]
    public async Task A_player_who_quits_on_a_full_disk_is_asked_first_and_loses_nothing_the_screen_showed_unless_told(string what, bool roomComesBack)
    {
        using var disk = SmallDisk.TryMount(6 << 20);
        if (disk is null)
            return; // no rights to mount here (and not CI)
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(Path.Combine(disk.Path, "data")).FullName;
        var trace = folder.File("trace.jsonl");
        var input = folder.File("input.txt");
        // Ten videos from frame 150 on (about 7 s), then the shop closed and Quit pressed in the menu;
        // without room on the disk, the player answers the dialog with "Quit anyway" 4 s later.
        List<string> lines = [.. RunningProgram.SignInLines(Name, Password, create: true), .. RunningProgram.EarnByAdsLines(150, 10), "380 tap shopClose", "400 tap quitButton"];
        if (!roomComesBack)
            lines.Add("520 tap quitAnyway");
        File.WriteAllLines(input, lines);

        using var program = RunningProgram.Start(display.Require(), data, input, RunningProgram.FastAds, ["--trace", trace]);
        Assert.True(program.WaitFor(() => RunningProgram.StoredCoins(data, Name) >= 300, TimeSpan.FromSeconds(60)),
            $"{what}: no coins were stored before the disk filled:\n{program.Output}");
        disk.Fill();
        Assert.True(program.WaitFor(() => program.Output.Contains("A quit was asked for while progress is not saved", StringComparison.Ordinal),
            TimeSpan.FromSeconds(60)), $"{what}: the quit was not held:\n{program.Output}");
        if (roomComesBack)
            disk.Free();
        Assert.Equal(0, await program.ExitAsync(TimeSpan.FromSeconds(90)));

        var shown = File.ReadLines(trace).Select(l => JsonNode.Parse(l)!.AsObject())
            .Where(e => (string?)e["event"] == "coins").Select(e => (int)e["value"]!).Last();
        var stored = RunningProgram.StoredCoins(data, Name);
        var output = program.Output.Split('\n');
        Assert.True(shown >= 400, $"{what}: the player was shown {shown} coins, too few earned on the full disk to tell");
        Assert.DoesNotContain(output, l => l.Contains("   at ", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories));
        if (!File.Exists(Path.Combine(data, "records.db.unsaved")))
            Assert.DoesNotContain(output, l => l.Contains("they are kept in records.db.unsaved", StringComparison.Ordinal));
        if (roomComesBack)
        {
            Assert.True(stored == shown, $"{what}: {shown} coins were shown, {stored} stored:\n{program.Output}");
            Assert.DoesNotContain(output, l => l.Contains("are lost", StringComparison.Ordinal));
        }
        else
        {
            Assert.True(stored < shown, $"{what}: all {shown} coins were stored on a full disk?");
            var lost = Assert.Single(output, l => l.Contains("could be stored nowhere", StringComparison.Ordinal));
            // The record as the game last wrote it, with the balance the screen showed.
            Assert.True(lost.Contains($"users/{Name} = ", StringComparison.Ordinal)
                && lost.Contains(string.Create(CultureInfo.InvariantCulture, $"\"usermoney\":{shown}"), StringComparison.Ordinal), lost);
        }
    }
}
