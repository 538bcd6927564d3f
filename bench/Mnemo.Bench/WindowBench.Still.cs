using System.Globalization;
using System.Text.RegularExpressions;
using Mnemo.Testing;

namespace Mnemo.Bench;

/// <summary>
/// What a screen the player leaves alone costs a second, at the game's 30 frames a second: the
/// program brought there by a script (paused, game over, a panel open, the start screen with its
/// moving decorations and with less motion), against the bare program redrawing that screen's
/// picture at the same rate with Raylib's own wait. CPU time of the whole process (and of the
/// renderer's threads) over <see cref="StillSeconds"/> seconds of the still screen, counted from
/// the first frame on screen; both programs in turn, three rounds at each renderer thread count.
/// </summary>
public static partial class WindowBench
{
    /// <summary>A still screen costs at most this share of the bare program redrawing it.</summary>
    public const double GoalStillRatio = 0.1;

    /// <summary>The start screen's moving decorations cost at most this much of the bare program redrawing it.</summary>
    public const double GoalDecoratedRatio = 1.0;

    private const double StillSeconds = 8;
    private const int StillRate = 30;

    /// <summary>Frames after the screen is still before the measured stretch begins: a loaded machine may run a little late.</summary>
    private const int StillMargin = 20;

    /// <param name="threads">One renderer thread count, or null for both.</param>
    public static void StillScreens(int? threads = null)
    {
        using var display = new DisplayFixture();
        using var folder = new Scratch();
        var scripts = StillScript.Screens.Select(StillScript.Make).ToList();
        Report.Title($"Still screens: CPU per second at {StillRate} frames a second, over {StillSeconds} s of each, 540 × 960");
        var met = true;
        foreach (var n in threads is { } only ? [only] : RendererThreads)
        {
            var rows = scripts.ToDictionary(s => s.Name, _ => new List<(double Game, double Bare, double Renderer, double BareRenderer, string Drawn, double Load)>());
            for (var round = 0; round < FrameRounds; round++)
            {
                foreach (var script in scripts)
                {
                    var name = string.Join('-', script.Name.Split(' ', ',').Where(p => p.Length > 0));
                    var input = folder.File(name + ".txt");
                    script.Write(input);
                    var scene = folder.File(name + ".tsv");
                    script.Scene.Write(scene);
                    var load = Programs.LoadAverage();
                    var from = TimeSpan.FromSeconds((script.StillFrom + StillMargin) / (double)StillRate);
                    var to = from + TimeSpan.FromSeconds(StillSeconds);
                    var end = (int)((to.TotalSeconds + 1) * StillRate);
                    var game = StillGame(display, folder, n, end, input, from, to);
                    var bareFrom = TimeSpan.FromSeconds(1);
                    var bare = Programs.RunStretch(Baseline(display, n, "--scene", scene, "--fps", Text(StillRate), "--frames", Text((int)((StillSeconds + 2) * StillRate))),
                        "first frame", bareFrom, bareFrom + TimeSpan.FromSeconds(StillSeconds));
                    rows[script.Name].Add((PerSecond(game.Cpu, game.Length), PerSecond(bare.Cpu, bare.Length),
                        PerSecond(game.RendererCpu, game.Length), PerSecond(bare.RendererCpu, bare.Length),
                        Drawn(game.Run.Stdout, end), (load + Programs.LoadAverage()) / 2));
                }
            }
            foreach (var script in scripts)
            {
                var runs = rows[script.Name];
                var ratios = runs.Select(r => r.Game / r.Bare).ToList();
                var ratio = Median(ratios);
                var goal = script.Name == "start screen" ? GoalDecoratedRatio : GoalStillRatio;
                Report.Line($"LP_NUM_THREADS={n}: {script.Name}, game ms/s", Median(runs.Select(r => r.Game).ToList()),
                    $"rounds {Join(runs.Select(r => r.Game).ToList())}; renderer threads {Join(runs.Select(r => r.Renderer).ToList())}; {runs[^1].Drawn}");
                Report.Line($"LP_NUM_THREADS={n}: {script.Name}, bare ms/s", Median(runs.Select(r => r.Bare).ToList()),
                    $"rounds {Join(runs.Select(r => r.Bare).ToList())}; renderer threads {Join(runs.Select(r => r.BareRenderer).ToList())}");
                Report.Line($"LP_NUM_THREADS={n}: {script.Name}, ratio", ratio,
                    $"rounds {Join(ratios)} at load averages {string.Join(", ", runs.Select(r => r.Load.ToString("F0", CultureInfo.InvariantCulture)))}; goal ≤ {goal}");
                met &= ratio <= goal;
            }
        }
        Report.Verdict(met);
    }

    private static double PerSecond(TimeSpan cpu, TimeSpan wall) => cpu.TotalMilliseconds / wall.TotalSeconds;

    /// <summary>The game on its script with fixed steps, at its own frame rate, ended after <paramref name="frames"/> frames.</summary>
    private static Programs.Stretch StillGame(DisplayFixture display, Scratch folder, int threads, int frames, string input, TimeSpan from, TimeSpan to)
    {
        var data = folder.File("data-" + Guid.NewGuid().ToString("N"));
        var info = Programs.Info(Programs.Game, display.Require(),
            "--data-dir", data, "--fixed-step", "--seed", Text(PlayScript.Seed), "--frames", Text(frames), "--input", input);
        info.Environment["LP_NUM_THREADS"] = Text(threads);
        info.Environment["MNEMO_KEEPFRAMERATE"] = "true";
        info.Environment["MNEMO_Logging__LogLevel__Mnemo.Desktop"] = "Debug";
        var run = Programs.RunStretch(info, "First frame drawn.", from, to);
        if (run.Run.ExitCode != 0)
            throw new InvalidOperationException($"the game exited with {run.Run.ExitCode}: {run.Run.Stderr}");
        return run;
    }

    /// <summary>How many frames the game drew of the run, by its own count at the end.</summary>
    private static string Drawn(string stdout, int frames)
    {
        var m = DrawnLine().Match(stdout);
        return m.Success ? $"drew {m.Groups[1].Value} of {m.Groups[2].Value} frames in all" : $"frames drawn not reported ({frames} run)";
    }

    [GeneratedRegex(@"Drew (\d+) of (\d+) frames")]
    private static partial Regex DrawnLine();
}
