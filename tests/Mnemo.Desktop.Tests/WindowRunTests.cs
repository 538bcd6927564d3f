using System.Numerics;
using System.Text.Json.Nodes;
using Mnemo.Desktop.Hosting;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The real program in a real window (under X; Xvfb on CI): a guest starts a game from an input
/// file, watches the first level's tile light up, taps it back. The screenshot must show the grid
/// with the lit tile, the trace must tell the game's story, and a second run must trace exactly
/// the same. The same game run headless with the same input says what to expect.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowRunTests(DisplayFixture display) : IDisposable
{
    private const int Seed = 1;
    private static readonly Vector2 Window = new(540, 960);

    // The scene fades in for about a second and the guest sign-in answers a frame later.
    private const string Start = """
        # play as a guest once the scene has faded in, then start a game
        40 tap GuestLogin
        150 tap tapToStart

        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-window-").FullName;

    [Fact]
    public void A_scripted_game_shows_the_grid_in_the_screenshot_and_traces_the_same_twice()
    {
        Assert.True(display.Display is not null, display.Problem);

        // The first level as the game plays it with this seed and input: its tile, when it lights up, when taps open.
        int tile, revealFrame, openFrame;
        using (var probe = new HeadlessReplay(Start, Folder("probe"), Seed, Window))
        {
            probe.RunUntil(() => probe.Events("taps").Any(e => (bool)e["open"]!), maxFrame: 1500);
            var sequence = probe.Events("sequence").FirstOrDefault();
            Assert.True(sequence is not null, "the headless game never drew a sequence");
            tile = (int)sequence["tiles"]!.AsArray()[0]!;
            revealFrame = (int)probe.Events("reveal").First(e => (int)e["tile"]! == tile)["frame"]!;
            openFrame = (int)probe.Events("taps").First(e => (bool)e["open"]!)["frame"]!;
        }
        var shotFrame = revealFrame + (openFrame - revealFrame) / 3;
        var lastFrame = openFrame + 30;
        var script = Start + $"{openFrame + 3} tap tile:{tile}\n";
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);

        // Where every tile lies at the screenshot frame, and what the game traces up to the last frame.
        var tiles = new RectF[36];
        var faceDown = -1;
        List<JsonObject> headless;
        using (var replay = new HeadlessReplay(script, Folder("replay"), Seed, Window))
        {
            replay.RunTo(shotFrame);
            for (var k = 0; k < tiles.Length; k++)
                tiles[k] = replay.Tile(k).WorldRect;
            string PictureOf(int k) => replay.Tile(k).GetComponent<Image>()?.Picture?.Path ?? "";
            Assert.Contains("numberImage", PictureOf(tile));
            faceDown = Enumerable.Range(0, 36).First(k => k != tile && PictureOf(k) != PictureOf(tile));
            replay.RunTo(lastFrame);
            headless = replay.Trace;
        }

        var first = RunWindow("first", input, shotFrame, lastFrame);
        var second = RunWindow("second", input, shotFrame, lastFrame);

        // Same seed, same input, fixed step: the same trace, line for line.
        Assert.Equal(first.Lines, second.Lines);

        var events = first.Lines.Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        IEnumerable<JsonObject> Of(string name) => events.Where(e => (string?)e["event"] == name);
        Assert.Contains(Of("screen"), e => (string?)e["name"] == "play");
        Assert.Contains(Of("sequence"), e => (int)e["level"]! == 1 && e["tiles"]!.AsArray().Select(t => (int)t!).SequenceEqual([tile]));
        Assert.Contains(Of("reveal"), e => (int)e["tile"]! == tile && (int)e["frame"]! == revealFrame);
        Assert.Contains(Of("taps"), e => (bool)e["open"]! && (int)e["frame"]! == openFrame);
        Assert.Contains(Of("tap"), e => (int)e["tile"]! == tile && (string?)e["verdict"] == "correct");

        // The window played exactly the game that the headless host plays: the program adds only log events.
        var game = events.Where(e => (string?)e["event"] != "log").Select(e => e.ToJsonString());
        Assert.Equal(headless.Select(e => e.ToJsonString()), game);

        CheckScreenshot(first.Screenshot, tiles, tile, faceDown);
    }

    /// <summary>The grid fills its area with tile colours, and the lit tile looks unlike a face-down one.</summary>
    private static void CheckScreenshot(string file, RectF[] tiles, int lit, int faceDown)
    {
        var png = PngImage.Load(file);
        Assert.Equal(((int)Window.X, (int)Window.Y), (png.Width, png.Height));
        var scale = MathF.Min(png.Width / Camera.CanvasSize.X, png.Height / Camera.CanvasSize.Y);
        var centre = new Vector2(png.Width, png.Height) / 2;
        (int X0, int Y0, int X1, int Y1) Pixels(RectF r, float inset) => (
            (int)MathF.Round((r.Left + r.Size.X * inset) * scale + centre.X), (int)MathF.Round((r.Top + r.Size.Y * inset) * scale + centre.Y),
            (int)MathF.Round((r.Right - r.Size.X * inset) * scale + centre.X), (int)MathF.Round((r.Bottom - r.Size.Y * inset) * scale + centre.Y));

        // Inside the tiles' rectangles almost nothing is the plain canvas colour, and there are many colours.
        const int canvas = 0x121826;
        int covered = 0, total = 0;
        var colours = new HashSet<int>();
        foreach (var t in tiles)
        {
            var (x0, y0, x1, y1) = Pixels(t, 0.1f);
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var p = png.Pixel(x, y);
                    total++;
                    colours.Add(p);
                    if (Distance(p, canvas) > 30)
                        covered++;
                }
        }
        Assert.True(covered > total * 0.9, $"only {covered} of {total} pixels in the tiles differ from the canvas");
        Assert.True(colours.Count > 200, $"the tiles show only {colours.Count} distinct colours");

        // The lit tile shows its picture; two face-down tiles look alike.
        var otherFaceDown = Enumerable.Range(0, tiles.Length).First(k => k != lit && k != faceDown);
        var litVsDown = MeanDistance(png, Pixels(tiles[lit], 0.15f), Pixels(tiles[faceDown], 0.15f));
        var downVsDown = MeanDistance(png, Pixels(tiles[faceDown], 0.15f), Pixels(tiles[otherFaceDown], 0.15f));
        Assert.True(litVsDown > 60, $"the lit tile {lit} looks like a face-down one (mean difference {litVsDown:F1})");
        Assert.True(downVsDown < 15, $"two face-down tiles look different (mean difference {downVsDown:F1})");
    }

    private static double MeanDistance(PngImage png, (int X0, int Y0, int X1, int Y1) a, (int X0, int Y0, int X1, int Y1) b)
    {
        var w = Math.Min(a.X1 - a.X0, b.X1 - b.X0);
        var h = Math.Min(a.Y1 - a.Y0, b.Y1 - b.Y0);
        double sum = 0;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                sum += Distance(png.Pixel(a.X0 + x, a.Y0 + y), png.Pixel(b.X0 + x, b.Y0 + y));
        return sum / Math.Max(1, w * h);
    }

    /// <summary>The sum of the channel differences of two 0xRRGGBB colours.</summary>
    private static int Distance(int p, int q) =>
        Math.Abs((p >> 16) - (q >> 16)) + Math.Abs(((p >> 8) & 255) - ((q >> 8) & 255)) + Math.Abs((p & 255) - (q & 255));

    private (string[] Lines, string Screenshot) RunWindow(string name, string input, int shotFrame, int lastFrame)
    {
        var folder = Folder(name);
        var shot = Path.Combine(folder, "shot.png");
        var trace = Path.Combine(folder, "trace.jsonl");
        var run = ProgramRun.Run(
        [
            "--data-dir", Path.Combine(folder, "data"), "--window", $"{Window.X}x{Window.Y}",
            "--fixed-step", "--seed", Seed.ToString(), "--frames", lastFrame.ToString(),
            "--input", input, "--screenshot", $"{shotFrame}:{shot}", "--trace", trace,
        ], display.Display);
        Assert.True(run.ExitCode == 0, $"the {name} run exited with {run.ExitCode}:\n{run.Stderr}");
        Assert.True(File.Exists(shot), $"the {name} run saved no screenshot");
        // The log opens with the version, so that a player's log tells which build wrote it.
        var firstLogLine = File.ReadLines(Path.Combine(folder, "data", "mnemo.log")).First();
        Assert.Contains($"Mnemo {ProgramVersion.Text} starting", firstLogLine);
        return (File.ReadAllLines(trace), shot);
    }

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
