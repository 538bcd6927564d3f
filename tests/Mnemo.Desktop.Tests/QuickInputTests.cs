using System.Diagnostics;
using System.Text.Json.Nodes;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// Input that begins and ends between two frames must still reach the game, once: here a key tap
/// whose press and release reach the window together, as a quick typist's do.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class QuickInputTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-quick-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_key_tapped_between_two_frames_reaches_the_game_once()
    {
        var trace = Path.Combine(_dir, "trace.jsonl");
        var info = ChildProcess.Info("Mnemo.Desktop.dll",
            ["--window", "540x960", "--frames", "330", "--data-dir", Path.Combine(_dir, "data"), "--trace", trace]);
        info.Environment.Remove("WAYLAND_DISPLAY");
        info.Environment["DISPLAY"] = display.Require();
        using var program = Process.Start(info)!;
        var stdout = program.StandardOutput.ReadToEndAsync();
        var stderr = program.StandardError.ReadToEndAsync();
        try
        {
            using var x = new FakeXInput(display.Require());
            Assert.True(WaitUntil(() => x.FindWindow(540, 960) is not null, TimeSpan.FromSeconds(60)), "the program's window never opened");
            // Past the opening fade (one second) the sign-in panel takes presses; the run has 300 frames at 30 a second.
            // The window is placed on the screen once it is open, so it is looked up again now.
            Thread.Sleep(2500);
            var (left, top) = x.FindWindow(540, 960) ?? throw new InvalidOperationException("the window went away");
            // "Play as guest": canvas (0, 190) of 1080 × 1920, drawn at half size.
            x.Click(left + 270, top + 480 + 95, TimeSpan.FromMilliseconds(120));
            Thread.Sleep(1000);
            x.TapKey(0xff0d); // Return: start a game from the start screen
            Thread.Sleep(1000);
            x.TapKey(0xff0d); // and once more, which a game under way ignores
            Assert.True(program.WaitForExit(TimeSpan.FromSeconds(60)), "the program did not finish its frames");
        }
        finally
        {
            if (!program.HasExited)
                program.Kill(entireProcessTree: true);
        }
        Assert.True(program.ExitCode == 0, await stderr + await stdout);
        var events = File.ReadLines(trace).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        Assert.Single(events, e => (string?)e["event"] == "log" && ((string?)e["text"] ?? "").Contains("as a guest", StringComparison.Ordinal));
        Assert.Single(events, e => (string?)e["event"] == "state" && (string?)e["new"] == "PrepareNext");
    }

    private static bool WaitUntil(Func<bool> condition, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (!condition() && DateTime.UtcNow < deadline)
            Thread.Sleep(50);
        return condition();
    }
}
