using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Mnemo.Testing;

namespace Mnemo.Bench;

/// <summary>
/// The benchmarks of the program in its window, each against the bare baseline in the same run on
/// the same display, at 1 and at 4 threads of Mesa's software renderer (LP_NUM_THREADS, printed with
/// every figure): CPU time per frame of play, the main thread's allocations per frame, start-up to
/// the first frame, and peak memory of a full game. The baseline draws what the game draws, recorded
/// from the same frames on the headless host. Both run uncapped: the game with --fixed-step and
/// --frames, which turn its frame cap off, the baseline always. Figures are medians of rounds.
/// </summary>
public static partial class WindowBench
{
    public const double GoalFrameRatio = 1.1;
    public const double GoalStartUpRatio = 1.1;
    public const double GoalMemoryRatio = 1.1;
    private const int MeasuredFrames = 1800;
    private const int FrameRounds = 3;

    /// <summary>Rounds of the frame's cost: each a short and a long run of both programs in turn, the ratio their median.</summary>
    private const int FrameCostRounds = 7;
    private const int StartUpRuns = 7;
    private static readonly int[] RendererThreads = [1, 4];

    /// <summary>
    /// CPU time per frame, from two runs of each program that differ only in length: the difference
    /// of their CPU times over the difference of their frames leaves start-up and shut-down out.
    /// </summary>
    public static void FrameCost()
    {
        using var display = new DisplayFixture();
        using var folder = new Scratch();
        var script = PlayScript.Make(frames: 4000, loseAtLevel: 1000);
        var input = folder.File("play.txt");
        script.Write(input);
        var scene = folder.File("play-scene.tsv");
        script.Scene.Write(scene);
        var shortRun = script.PlayStarts + 30;
        var longRun = shortRun + MeasuredFrames;
        var expected = script.CorrectTapFrames.Count(f => f <= longRun);

        Report.Title($"Frame cost in the window: CPU time per frame, {MeasuredFrames} frames of play, uncapped, 540 × 960; the game draws every frame as the bare program does (DrawEveryFrame); both on the same cores");
        Report.Text("drawn each frame", $"{script.Scene.Pictures} pictures, {script.Scene.Texts} labels, {script.Scene.Panels} panels and outlines (the baseline draws the same)");
        var met = true;
        foreach (var threads in RendererThreads)
        {
            var games = new List<double>();
            var bases = new List<double>();
            var ratios = new List<double>();
            var shares = new List<double>();
            var bareShares = new List<double>();
            var saved = new List<double>();
            var loads = new List<double>();
            int judged = 0, wrong = 0;
            string allocations = "";
            var allocationsMet = false;
            // The main thread and the renderer's: the same cores for both programs, each thread one of its own.
            var cores = Programs.LastCores(threads + 1);
            for (var round = 0; round < FrameCostRounds; round++)
            {
                var load = Programs.LoadAverage();
                var g1 = Game(display, folder, threads, shortRun, input, drawEveryFrame: true, cores: cores);
                var b1 = Programs.Run(Programs.Pinned(Baseline(display, threads, "--scene", scene, "--frames", Text(shortRun)), cores));
                var g2 = Game(display, folder, threads, longRun, input, folder.File("trace.jsonl"), drawEveryFrame: true, cores: cores);
                var b2 = Programs.Run(Programs.Pinned(Baseline(display, threads, "--scene", scene, "--frames", Text(longRun)), cores));
                // As players get it: the frames of play that show nothing new are not drawn.
                var s1 = Game(display, folder, threads, shortRun, input, cores: cores);
                var s2 = Game(display, folder, threads, longRun, input, cores: cores);
                var game = (g2.Cpu - g1.Cpu).TotalMilliseconds / MeasuredFrames;
                var baseline = (b2.Cpu - b1.Cpu).TotalMilliseconds / MeasuredFrames;
                games.Add(game);
                bases.Add(baseline);
                ratios.Add(game / baseline);
                shares.Add((g2.RendererCpu - g1.RendererCpu) / (g2.Cpu - g1.Cpu));
                bareShares.Add((b2.RendererCpu - b1.RendererCpu) / (b2.Cpu - b1.Cpu));
                saved.Add((s2.Cpu - s1.Cpu).TotalMilliseconds / MeasuredFrames);
                loads.Add((load + Programs.LoadAverage()) / 2);
                var taps = File.ReadLines(folder.File("trace.jsonl")).Where(l => l.Contains("\"event\":\"tap\"", StringComparison.Ordinal)).ToList();
                judged = taps.Count(l => l.Contains("\"correct\"", StringComparison.Ordinal));
                wrong = taps.Count - judged;
                (allocations, allocationsMet) = Allocations(g2.Stdout);
            }
            var ratio = Median(ratios);
            Report.Line($"LP_NUM_THREADS={threads}: game, ms/frame", Median(games), $"{judged} taps judged correct ({expected} expected, {wrong} wrong); rounds {Join(games)}");
            Report.Line($"LP_NUM_THREADS={threads}: bare, ms/frame", Median(bases), $"rounds {Join(bases)}");
            Report.Line($"LP_NUM_THREADS={threads}: ratio", ratio, $"median of {FrameCostRounds} rounds ({Join(ratios)}; {Spread(ratios)}) at load averages {Join(loads)}, cores {cores}; goal ≤ {GoalFrameRatio}");
            Report.Text($"LP_NUM_THREADS={threads}: renderer threads' share", $"game {Join(shares)}, bare {Join(bareShares)}");
            Report.Line($"LP_NUM_THREADS={threads}: game as players get it, ms/frame", Median(saved), $"still frames of play not drawn; rounds {Join(saved)}");
            Report.Text($"LP_NUM_THREADS={threads}: main-thread allocations", allocations);
            if (judged != expected || wrong != 0)
                Console.WriteLine("  the program did not play the scripted game as the headless host did: the figure is not of play");
            met &= ratio <= GoalFrameRatio && judged == expected && wrong == 0 && allocationsMet;
        }
        Report.Verdict(met);
    }

    /// <summary>Process start to the first frame on screen, the median of several runs of each program, taken in turn.</summary>
    public static void StartUp()
    {
        using var display = new DisplayFixture();
        using var folder = new Scratch();
        var first = FirstFrameScene.Record();
        var scene = folder.File("first-scene.tsv");
        first.Write(scene);
        Report.Title("Start-up: process start to the first drawn frame, 540 × 960");
        var met = true;
        foreach (var threads in RendererThreads)
        {
            var game = new List<double>();
            var baseline = new List<double>();
            for (var run = 0; run <= StartUpRuns; run++)
            {
                var info = Programs.Info(Programs.Game, display.Require(), "--data-dir", folder.File("data-" + Text(run)), "--fixed-step", "--frames", "600");
                info.Environment["MNEMO_Logging__LogLevel__Mnemo.Desktop"] = "Debug";
                info.Environment["LP_NUM_THREADS"] = Text(threads);
                var g = FirstFrame(info, "First frame drawn.");
                var b = FirstFrame(Baseline(display, threads, "--scene", scene, "--frames", "600"), "first frame");
                if (run == 0)
                    continue; // the first runs fill the disk cache
                game.Add(g);
                baseline.Add(b);
            }
            var ratio = Median(game) / Median(baseline);
            Report.Line($"LP_NUM_THREADS={threads}: game, ms", Median(game), $"median of {StartUpRuns}; the start screen, its fonts and pictures; runs {Join(game)}");
            Report.Line($"LP_NUM_THREADS={threads}: bare, ms", Median(baseline), $"median; the same frame: {first.Pictures} pictures, {first.Texts} labels, {first.Panels} panels; runs {Join(baseline)}");
            Report.Line($"LP_NUM_THREADS={threads}: ratio", ratio, $"goal ≤ {GoalStartUpRatio}");
            met &= ratio <= GoalStartUpRatio;
        }
        Report.Verdict(met);
    }

    /// <summary>Peak resident memory over a whole game, start screen to game over, against the baseline running as many frames.</summary>
    public static void PeakMemory()
    {
        using var display = new DisplayFixture();
        using var folder = new Scratch();
        var script = PlayScript.Make(frames: 6000, loseAtLevel: 6);
        var frames = script.GameOver + 60;
        var input = folder.File("game.txt");
        script.Write(input);
        var scene = folder.File("play-scene.tsv");
        script.Scene.Write(scene);
        Report.Title($"Memory: peak resident set over a full game ({frames} frames)");
        var met = true;
        foreach (var threads in RendererThreads)
        {
            var game = Game(display, folder, threads, frames, input);
            var baseline = Programs.Run(Baseline(display, threads, "--scene", scene, "--frames", Text(frames)));
            var ratio = (double)game.PeakBytes / baseline.PeakBytes;
            Report.Line($"LP_NUM_THREADS={threads}: game, MiB", game.PeakBytes / 1048576.0);
            Report.Line($"LP_NUM_THREADS={threads}: bare, MiB", baseline.PeakBytes / 1048576.0, "the play screen's pictures, fonts at their sizes");
            Report.Line($"LP_NUM_THREADS={threads}: ratio", ratio, $"goal ≤ {GoalMemoryRatio}");
            met &= ratio <= GoalMemoryRatio;
        }
        Report.Verdict(met);
    }

    private static ProcessStartInfo Baseline(DisplayFixture display, int threads, params string[] args)
    {
        var info = Programs.Info(Programs.Baseline, display.Require(), args);
        info.Environment["LP_NUM_THREADS"] = Text(threads);
        return info;
    }

    private static Programs.Measured Game(DisplayFixture display, Scratch folder, int threads, int frames, string input, string? trace = null,
        bool drawEveryFrame = false, string? cores = null)
    {
        var data = folder.File("data-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data-dir", data, "--fixed-step", "--seed", Text(PlayScript.Seed), "--frames", Text(frames), "--input", input };
        if (trace is not null)
            args.AddRange(["--trace", trace]);
        var info = Programs.Info(Programs.Game, display.Require(), [.. args]);
        info.Environment["LP_NUM_THREADS"] = Text(threads);
        info.Environment["MNEMO_Logging__LogLevel__Mnemo.Desktop"] = "Debug";
        if (drawEveryFrame)
            info.Environment["MNEMO_DRAWEVERYFRAME"] = "true";
        var run = Programs.Run(cores is null ? info : Programs.Pinned(info, cores));
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"the game exited with {run.ExitCode}: {run.Stderr}");
        return run;
    }

    /// <summary>
    /// The game's own account of its main thread's allocations, from its debug line at the end; met when
    /// the window's own work allocates in no frame but those that load something new (a picture, a font
    /// size or characters new to it, a corner picture), and in those in no more than one frame in twenty.
    /// </summary>
    private static (string Text, bool Met) Allocations(string stdout)
    {
        var m = AllocationLine().Match(stdout);
        if (!m.Success)
            return ("not reported", false);
        long frames = long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        long windowFrames = long.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture);
        long tickFrames = long.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture);
        long unloaded = long.Parse(m.Groups[6].Value, CultureInfo.InvariantCulture);
        long engineBytes = long.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture);
        var steady = frames - windowFrames;
        var text = $"window 0 bytes in {steady:N0} of {frames:N0} frames ({m.Groups[2].Value} bytes in the other {windowFrames}, "
            + $"{unloaded} of them loading nothing new; goal 0, and loads in at most one frame in 20); engine {engineBytes:N0} bytes in {tickFrames} busy frames "
            + $"(at most {EngineBytesPerRun:N0}: what a game's start, its grid and its first pictures and sounds make)";
        return (text, unloaded == 0 && windowFrames * 20 <= frames && engineBytes <= EngineBytesPerRun);
    }

    /// <summary>
    /// What the engine's frames may allocate over the frame benchmark's long run with the trace on,
    /// about 266 KB in 13 frames: the start of the game (about 200 KB with the scene's first frames),
    /// the texts a game's start makes for its counter and balance and the grid's build (about 64 KB),
    /// and the first showing of each picture and sound in the first level (about 4 KB). Frames of
    /// play make nothing else, trace events included: routines, texts and calls allocated at every
    /// tap before (some 55 KB over the run), and trace events 0.3–1.9 KB each (some 80 KB), and
    /// either fails it.
    /// </summary>
    private const long EngineBytesPerRun = 288 * 1024;

    [GeneratedRegex(@"Allocated over (\d+) frames: window (\d+) bytes in (\d+) frames, engine (\d+) bytes in (\d+) frames; the window allocated in (\d+) frames that loaded nothing new")]
    private static partial Regex AllocationLine();

    /// <summary>Milliseconds from starting the process to its line saying the first frame is drawn.</summary>
    private static double FirstFrame(ProcessStartInfo info, string marker)
    {
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        var watch = new Stopwatch();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data?.Contains(marker, StringComparison.Ordinal) == true)
                seen.TrySetResult(watch.Elapsed.TotalMilliseconds);
        };
        process.ErrorDataReceived += (_, _) => { };
        watch.Start();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
            throw new InvalidOperationException($"{Path.GetFileName(info.ArgumentList[1])} never said '{marker}'");
        process.Kill();
        process.WaitForExit();
        return seen.Task.Result;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>The spread of <paramref name="values"/>: lowest to highest, and the half-range as a share of the median.</summary>
    private static string Spread(List<double> values) =>
        string.Create(CultureInfo.InvariantCulture, $"{values.Min():F2}–{values.Max():F2}, ±{(values.Max() - values.Min()) / 2 / Median(values) * 100:F0} %");

    private static string Join(List<double> values) => string.Join(", ", values.Select(v => v.ToString("F2", CultureInfo.InvariantCulture)));

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A temporary folder for one benchmark's files, removed afterwards.</summary>
    private sealed class Scratch : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("mnemo-bench-window-").FullName;

        public string File(string name) => System.IO.Path.Combine(Path, name);

        public void Dispose()
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
