using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The real window played without the mouse: the pad signs in as a guest and starts the game, the
/// arrow keys walk the focus to the first level's tile, the pad's A taps it. The window must trace
/// the same game, focus moves included, as the headless host fed the same input.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PadWindowTests(DisplayFixture display) : IDisposable
{
    private const int Seed = 2;
    private static readonly Vector2 Window = new(540, 960);

    // After the fade-in: the first push shows the focus on the sign-in choices, the second moves it
    // to the guest button, A presses it; the first run's cards then have the focus and B puts them
    // away, which gives it to the start screen's button, and A starts.
    private const string Start = """
        40 pad down
        45 pad down
        50 pad a
        150 pad b
        200 pad a

        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-pad-").FullName;

    [Fact]
    public void A_game_started_with_the_pad_and_tapped_with_the_keys_plays_in_the_window_as_it_does_headless()
    {
        Assert.True(display.Display is not null, display.Problem);

        // Where the focus lands when taps open, and which tile the first level wants.
        string script;
        int lastFrame;
        using (var probe = new HeadlessReplay(Start, Folder("probe"), Seed, Window))
        {
            probe.RunUntil(() => probe.Events("taps").Any(e => (bool)e["open"]!), maxFrame: 1500);
            var open = (int)probe.Events("taps").First(e => (bool)e["open"]!)["frame"]!;
            var wanted = (int)probe.Events("sequence").First()["tiles"]!.AsArray()[0]!;
            var focused = probe.Engine.Focus.Current?.Name ?? "";
            Assert.StartsWith("tile", focused);
            var at = int.Parse(focused.AsSpan(4), System.Globalization.CultureInfo.InvariantCulture);
            var lines = new List<string>();
            var frame = open + 2;
            void Key(string name, int times)
            {
                for (var i = 0; i < times; i++, frame += 2)
                    lines.Add($"{frame} key {name}");
            }
            Key(wanted % 6 > at % 6 ? "right" : "left", Math.Abs(wanted % 6 - at % 6));
            Key(wanted / 6 > at / 6 ? "down" : "up", Math.Abs(wanted / 6 - at / 6));
            lines.Add($"{frame} pad a");
            lastFrame = frame + 30;
            script = Start + string.Join('\n', lines) + "\n";
        }
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);

        List<JsonObject> headless;
        using (var replay = new HeadlessReplay(script, Folder("replay"), Seed, Window))
        {
            replay.RunTo(lastFrame);
            headless = replay.Trace;
        }
        Assert.Contains(headless, e => (string?)e["event"] == "tap" && (string?)e["verdict"] == "correct");
        Assert.Contains(headless, e => (string?)e["event"] == "focus" && (string?)e["name"] == "GuestLogin");
        Assert.Contains(headless, e => (string?)e["event"] == "focus" && e["tile"] is not null);

        var folder = Folder("window");
        var trace = Path.Combine(folder, "trace.jsonl");
        var run = ProgramRun.Run(
        [
            "--data-dir", Path.Combine(folder, "data"), "--window", $"{Window.X}x{Window.Y}",
            "--fixed-step", "--seed", Seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--frames", lastFrame.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--input", input, "--trace", trace,
        ], display.Display);
        Assert.True(run.ExitCode == 0, $"the window run exited with {run.ExitCode}:\n{run.Stderr}");
        var window = File.ReadAllLines(trace).Select(l => JsonNode.Parse(l)!.AsObject())
            .Where(e => (string?)e["event"] != "log").Select(e => e.ToJsonString());
        Assert.Equal(headless.Select(e => e.ToJsonString()), window);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
