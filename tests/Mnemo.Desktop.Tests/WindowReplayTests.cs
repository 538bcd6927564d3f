using System.Text.Json.Nodes;
using Mnemo.Desktop.Hosting;
using Mnemo.Platform.Replay;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// A game played in the window is kept as a log under replays/ in the data folder, and --replay
/// plays that log in another run of the program: the same sequences, reveals, taps, scores, lives
/// and coins at the same frames, to the same final score.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowReplayTests(DisplayFixture display) : IDisposable
{
    private static readonly HashSet<string> GameEvents = new() { "state", "sequence", "reveal", "taps", "tap", "score", "lives", "coins" };
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-replay-").FullName;

    [Fact]
    public void A_game_kept_under_replays_plays_again_in_another_run_to_the_same_trace_and_score()
    {
        Assert.True(display.Display is not null, display.Problem);
        var script = TwoLevelsThenAWrongTap(out var gameOverFrame);
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, script);

        var live = Run("live", "--input", input, "--seed", "11", "--fixed-step", "--frames", (gameOverFrame + 30).ToString());
        var logs = Directory.GetFiles(Path.Combine(_dir, "live", "data", ReplayFolder.FolderName), "*" + ReplayFolder.Extension);
        var file = Assert.Single(logs);
        var log = GameLogCodec.Read(File.ReadAllBytes(file));
        Assert.Equal(2, log.Score); // three correct taps, one wrong
        if (!OperatingSystem.IsWindows())
            AssertPrivate(Path.Combine(_dir, "live", "data"));

        var replay = Run("replay", "--replay", file, "--frames", (log.Start.Frame + log.Frames.Count + 30).ToString());
        var liveGame = Game(live, log);
        Assert.Contains(liveGame, e => e.Contains("\"verdict\":\"correct\"", StringComparison.Ordinal));
        Assert.Equal(liveGame, Game(replay, log));
        Assert.Equal(2, (int)JsonNode.Parse(Game(replay, log).Last(e => e.Contains("\"event\":\"score\"", StringComparison.Ordinal)))!["value"]!);

        // A script drives the watch's controls as the keys do: Escape closes it at once. A tap cannot
        // reach the recorded game, and the run says so rather than dropping it without a word.
        var keys = Path.Combine(_dir, "watch.txt");
        File.WriteAllText(keys, "5 tap tapToStart\n90 key Escape\n");
        var scripted = ProgramRun.Run(["--replay", file, "--input", keys, "--frames", "3000", "--fixed-step", "--data-dir", Path.Combine(Folder("scripted"), "data")],
            display.Display);
        Assert.True(scripted.ExitCode == 0, scripted.Stderr);
        Assert.Contains("input line 1: with --replay only key, pad and click events reach the watch controls", scripted.Stderr);
        Assert.Matches(@"The replay stops after frame \d+, \d+ % of the way through the game, before its end", scripted.Stdout);
    }

    /// <summary>Every folder the run made is its owner's alone (0700) and every file in them too (0600), all the way down.</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void AssertPrivate(string data)
    {
        var folders = Directory.GetDirectories(data, "*", SearchOption.AllDirectories).Append(data).ToList();
        Assert.Contains(folders, f => Path.GetFileName(f) == ReplayFolder.FolderName);
        Assert.All(folders, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode)0b111_000_000, $"{f} is {File.GetUnixFileMode(f)}"));
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        Assert.Contains(files, f => f.EndsWith(ReplayFolder.Extension, StringComparison.Ordinal));
        Assert.All(files, f => Assert.True(File.GetUnixFileMode(f) == (UnixFileMode)0b110_000_000, $"{f} is {File.GetUnixFileMode(f)}"));
    }

    [Fact]
    public void A_file_that_is_not_a_game_log_is_refused_with_one_line()
    {
        var file = Path.Combine(_dir, "bad.replay");
        File.WriteAllBytes(file, [1, 2, 3, 4, 5]);
        var run = ProgramRun.Run(["--data-dir", Path.Combine(_dir, "data"), "--replay", file]);
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("is not a game log this build can play", run.Stderr);
    }

    /// <summary>A script that plays levels 1 and 2 back and then taps a wrong tile, found by playing it headless step by step.</summary>
    private string TwoLevelsThenAWrongTap(out int gameOverFrame)
    {
        var script = "40 tap GuestLogin\n150 tap tapToStart\n";
        for (var level = 1; level <= 3; level++)
        {
            using var probe = new HeadlessReplay(script, Folder("probe" + level), 11, new System.Numerics.Vector2(540, 960));
            probe.RunUntil(() => probe.Events("taps").Count(e => (bool)e["open"]!) == level, maxFrame: 3000);
            var open = (int)probe.Events("taps").Last(e => (bool)e["open"]!)["frame"]!;
            var tiles = probe.Events("sequence").Last()["tiles"]!.AsArray().Select(t => (int)t!).ToArray();
            if (level < 3)
            {
                for (var i = 0; i < tiles.Length; i++)
                    script += $"{open + 3 + i * 8} tap tile:{tiles[i]}\n";
            }
            else
            {
                script += $"{open + 3} tap tile:{(tiles[0] + 1) % 36}\n";
                probe.RunTo(open + 3);
                gameOverFrame = open + 60;
                return script;
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    private string[] Run(string name, params string[] args)
    {
        var folder = Folder(name);
        var trace = Path.Combine(folder, "trace.jsonl");
        var run = ProgramRun.Run([.. args, "--data-dir", Path.Combine(folder, "data"), "--trace", trace], display.Display);
        Assert.True(run.ExitCode == 0, $"the {name} run exited with {run.ExitCode}:\n{run.Stderr}");
        return File.ReadAllLines(trace);
    }

    /// <summary>The game's own events of a trace within the frames of the log's game.</summary>
    private static List<string> Game(string[] trace, GameLog log) =>
        trace.Select(l => JsonNode.Parse(l)!.AsObject())
            .Where(e => GameEvents.Contains((string)e["event"]!) && (int)e["frame"]! >= log.Start.Frame && (int)e["frame"]! <= log.Start.Frame + log.Frames.Count)
            .Select(e => e.ToJsonString())
            .ToList();

    private string Folder(string name) => Directory.CreateDirectory(Path.Combine(_dir, name)).FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
