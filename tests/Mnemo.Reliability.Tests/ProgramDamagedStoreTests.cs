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

    /// <summary>Either store damaged, and a player signing in (creating the account) and earning through the real program.</summary>
    [Theory]
    [InlineData("accounts.db")]
    [InlineData("records.db")]
    public void A_signed_in_player_creates_an_account_and_earns_after_a_store_was_found_damaged(string damaged)
    {
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        var bytes = new byte[64 * 1024];
        new Random(11).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(data, damaged), bytes);
        var input = folder.File("input.txt");
        File.WriteAllLines(input, [.. RunningProgram.SignInLines("phoenix", "from-the-ashes", create: true), .. RunningProgram.EarnByAdsLines(150, 200)]);

        using var program = RunningProgram.Start(display.Require(), data, input, new Dictionary<string, string>
        {
            ["MNEMO_SERVICES__ADLOADSECONDS"] = "0",
            ["MNEMO_SERVICES__ADSECONDS"] = "0.2",
        });
        Assert.True(program.WaitFor(() => RunningProgram.StoredCoins(data, "phoenix") >= 250, TimeSpan.FromSeconds(60)),
            "the player's earnings were not stored:\n" + program.Output);
        Assert.Equal(0, program.Stop(TimeSpan.FromSeconds(60)));

        var said = program.Output.Split('\n').Where(l => l.Contains("damaged", StringComparison.OrdinalIgnoreCase)).ToList();
        var line = Assert.Single(said);
        var moved = Assert.Single(Directory.GetFiles(data, damaged + ".damaged-*"), f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal));
        Assert.Contains(Path.GetFileName(moved), line);
        Assert.Equal(bytes, File.ReadAllBytes(moved));
        Assert.Equal("ok", DamagedStoreTests.IntegrityCheck(Path.Combine(data, damaged)));
    }
}
