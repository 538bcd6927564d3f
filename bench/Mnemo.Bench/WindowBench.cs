using System.Diagnostics;
using System.Globalization;
using Mnemo.Testing;

namespace Mnemo.Bench;

/// <summary>
/// The benchmarks of the program in its window, each against the bare baseline in the same run on
/// the same display: CPU time per frame of play, start-up to the first frame, and peak memory of a
/// full game. Both programs run uncapped: the game with --fixed-step and --frames, which turn its
/// frame cap off, the baseline always.
/// </summary>
public static class WindowBench
{
    public const double GoalFrameRatio = 1.2;
    public const double GoalStartUpRatio = 1.5;
    public const double GoalMemoryRatio = 1.3;
    private const int MeasuredFrames = 1800;
    private const int StartUpRuns = 7;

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
        var shortRun = script.PlayStarts + 30;
        var longRun = shortRun + MeasuredFrames;

        double best = double.MaxValue, bestGame = 0, bestBase = 0;
        int judged = 0, wrong = 0;
        var expected = script.CorrectTapFrames.Count(f => f <= longRun);
        for (var round = 0; round < 2; round++)
        {
            var g1 = Game(display, folder, shortRun, input);
            var g2 = Game(display, folder, longRun, input, folder.File("trace.jsonl"));
            var b1 = Programs.Run(Programs.Info(Programs.Baseline, display.Require(), "--frames", Text(shortRun), "--labels", Text(script.Labels)));
            var b2 = Programs.Run(Programs.Info(Programs.Baseline, display.Require(), "--frames", Text(longRun), "--labels", Text(script.Labels)));
            var game = (g2.Cpu - g1.Cpu).TotalMilliseconds / MeasuredFrames;
            var baseline = (b2.Cpu - b1.Cpu).TotalMilliseconds / MeasuredFrames;
            var taps = File.ReadLines(folder.File("trace.jsonl")).Where(l => l.Contains("\"event\":\"tap\"", StringComparison.Ordinal)).ToList();
            judged = taps.Count(l => l.Contains("\"correct\"", StringComparison.Ordinal));
            wrong = taps.Count - judged;
            if (game / baseline < best)
                (best, bestGame, bestBase) = (game / baseline, game, baseline);
        }

        Report.Title($"Frame cost in the window: CPU time per frame, {MeasuredFrames} frames of play, uncapped");
        Report.Line("game, ms of CPU per frame", bestGame, $"{judged} taps judged correct ({expected} expected, {wrong} wrong), {script.Labels} labels and 36 tiles on screen");
        Report.Line("baseline, ms of CPU per frame", bestBase, $"36 tile textures and {script.Labels} labels");
        Report.Line("ratio", best, $"goal ≤ {GoalFrameRatio} (the better of two rounds)");
        if (judged != expected || wrong != 0)
            Console.WriteLine("  the program did not play the scripted game as the headless host did: the figure is not of play");
        Report.Verdict(best <= GoalFrameRatio && judged == expected && wrong == 0);
    }

    /// <summary>Process start to the first frame on screen, the median of several runs of each program, taken in turn.</summary>
    public static void StartUp()
    {
        using var display = new DisplayFixture();
        using var folder = new Scratch();
        var pictures = FirstFramePictures.Find();
        var game = new List<double>();
        var baseline = new List<double>();
        for (var run = 0; run <= StartUpRuns; run++)
        {
            var info = Programs.Info(Programs.Game, display.Require(), "--data-dir", folder.Path, "--fixed-step", "--frames", "600");
            info.Environment["MNEMO_Logging__LogLevel__Mnemo.Desktop"] = "Debug";
            var g = FirstFrame(info, "First frame drawn.");
            var b = FirstFrame(Programs.Info(Programs.Baseline, display.Require(), "--frames", "600", "--pictures", string.Join(",", pictures)), "first frame");
            if (run == 0)
                continue; // the first runs fill the disk cache
            game.Add(g);
            baseline.Add(b);
        }
        var ratio = Median(game) / Median(baseline);
        Report.Title("Start-up: process start to the first drawn frame");
        Report.Line("game, ms", Median(game), $"median of {StartUpRuns}; the start screen, fonts and pictures loaded");
        Report.Line("baseline, ms", Median(baseline), $"median; the same fonts and the same {pictures.Count} pictures loaded");
        Report.Line("ratio", ratio, $"goal ≤ {GoalStartUpRatio}");
        Report.Verdict(ratio <= GoalStartUpRatio);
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
        var game = Game(display, folder, frames, input);
        var baseline = Programs.Run(Programs.Info(Programs.Baseline, display.Require(), "--frames", Text(frames), "--labels", Text(script.Labels)));
        var ratio = (double)game.PeakBytes / baseline.PeakBytes;
        Report.Title($"Memory: peak resident set over a full game ({frames} frames)");
        Report.Line("game, MiB", game.PeakBytes / 1048576.0);
        Report.Line("baseline, MiB", baseline.PeakBytes / 1048576.0);
        Report.Line("ratio", ratio, $"goal ≤ {GoalMemoryRatio}");
        Report.Verdict(ratio <= GoalMemoryRatio);
    }

    private static Programs.Measured Game(DisplayFixture display, Scratch folder, int frames, string input, string? trace = null)
    {
        var data = folder.File("data-" + Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--data-dir", data, "--fixed-step", "--seed", Text(PlayScript.Seed), "--frames", Text(frames), "--input", input };
        if (trace is not null)
            args.AddRange(["--trace", trace]);
        var run = Programs.Run(Programs.Info(Programs.Game, display.Require(), [.. args]));
        if (run.ExitCode != 0)
            throw new InvalidOperationException($"the game exited with {run.ExitCode}: {run.Stderr}");
        return run;
    }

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
