using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>The damaged store through the real program: one message, the file moved aside, and the game plays.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramDamagedStoreTests(DisplayFixture display)
{
    [Fact]
    public void The_program_says_once_that_the_store_was_damaged_moves_it_aside_and_plays()
    {
        using var folder = new TempFolder();
        var original = DamagedStoreTests.Damage(folder.Path, "random bytes");
        var input = folder.File("input.txt");
        File.WriteAllLines(input, ["40 tap GuestLogin", "60 tap tapToStart"]);
        var trace = folder.File("trace.jsonl");

        var info = ChildProcess.Info("Mnemo.Desktop.dll",
            ["--data-dir", folder.Path, "--fixed-step", "--frames", "200", "--input", input, "--trace", trace]);
        info.Environment["DISPLAY"] = display.Require();
        var run = ChildProcess.Run(info, TimeSpan.FromSeconds(120));

        Assert.Equal(0, run.ExitCode);
        var output = run.Stdout + run.Stderr;
        var lines = output.Split('\n').Where(l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase)).ToList();
        var line = Assert.Single(lines);
        var moved = Assert.Single(DamagedStoreTests.MovedAside(folder.Path));
        Assert.Contains(Path.GetFileName(moved), line);
        Assert.Equal(original, File.ReadAllBytes(moved));
        Assert.Equal("ok", DamagedStoreTests.IntegrityCheck(folder.File(DamagedStoreTests.StoreFile)));
        // The game went on: past the guest sign-in and the countdown, into play.
        Assert.Contains(File.ReadLines(trace), l => l.Contains("\"event\":\"screen\"", StringComparison.Ordinal) && l.Contains("\"play\"", StringComparison.Ordinal));
    }
}
