using System.Diagnostics;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;

namespace Mnemo.Bench;

/// <summary>
/// Game logic alone: the real scene on the headless host, the scripted player playing whole games,
/// on one core. Reports frames per second over the run and the bytes allocated per frame. A frame
/// is steady when nothing starts or ends in it: no press or release, no routine started or
/// finished, no delayed call scheduled or run, no object shown or hidden, no change of game state.
/// Those frames must allocate nothing; the others (a tap starts its routines, a level its slide)
/// are counted apart. Speed is measured in a first pass with nothing else in the loop.
/// </summary>
public static class GameLogicBench
{
    public const double GoalFramesPerSecond = 20_000;

    public static void Run(int frames = 100_000, int warmupFrames = 10_000)
    {
        using var oneCore = Report.PinToOneCore();
        using var game = new HeadlessGame(seed: 1);
        var player = new AutoPlayer(game.Host);
        var host = game.Host;
        var engine = host.Engine;

        for (var i = 0; i < warmupFrames; i++)
        {
            player.BeforeFrame();
            host.Run();
        }

        // First pass: speed alone, nothing measured inside the loop.
        var gamesBefore = player.GamesOver;
        var tapsBefore = player.TileTaps;
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            player.BeforeFrame();
            host.Run();
        }
        watch.Stop();
        var games = player.GamesOver - gamesBefore;
        var taps = player.TileTaps - tapsBefore;

        // Second pass, the same number of frames of the same play: allocation, frame by frame.
        long steady = 0, steadyAllocating = 0, steadyBytes = 0, busyBytes = 0, largest = 0;
        for (var i = 0; i < frames; i++)
        {
            var before = Snapshot.Take(engine);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            player.BeforeFrame();
            host.Run();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            largest = Math.Max(largest, bytes);
            if (Snapshot.Take(engine) == before && !engine.Input.PointerPressedThisFrame && !engine.Input.PointerReleasedThisFrame)
            {
                steady++;
                steadyBytes += bytes;
                if (bytes > 0)
                    steadyAllocating++;
            }
            else
            {
                busyBytes += bytes;
            }
        }

        var fps = frames / watch.Elapsed.TotalSeconds;
        var busy = frames - steady;
        Report.Title("Game logic on the headless host (one core)");
        Report.Line("frames", frames, $"after {warmupFrames:N0} warm-up frames; {games} games, {taps} tile taps");
        Report.Line("frames per second", fps, $"goal ≥ {GoalFramesPerSecond:N0}: {fps / GoalFramesPerSecond:F1} × the goal");
        Report.Line("bytes allocated per steady frame", steady == 0 ? 0 : (double)steadyBytes / steady, $"goal 0; {steadyAllocating} of {steady:N0} steady frames allocated");
        Report.Line("bytes allocated per busy frame", busy == 0 ? 0 : (double)busyBytes / busy, $"{busy:N0} frames in which something started or ended; largest frame {largest} B");
        Report.Line("bytes allocated per frame, all", (double)(steadyBytes + busyBytes) / frames);
        Report.Verdict(fps >= GoalFramesPerSecond && steadyAllocating == 0);
    }

    /// <summary>What changes when something starts or ends in a frame; <see cref="Shown"/> changes when an object is shown or hidden.</summary>
    private readonly record struct Snapshot(long RoutinesStarted, int Routines, long CallsScheduled, int Calls, GameState State, long Shown)
    {
        public static Snapshot Take(Engine e) => new(e.Routines.Started, e.Routines.Count, e.DelayedCalls.Scheduled, e.DelayedCalls.Count,
            GameManager.Instance?.GameState ?? GameState.Prepare, ShownSignature(e));

        private static long ShownSignature(Engine e)
        {
            var objects = e.AllObjects;
            long sum = 0;
            for (var i = 0; i < objects.Count; i++)
            {
                if (objects[i].ActiveInHierarchy)
                    sum += (long)(i + 1) * (i + 1);
            }
            return sum;
        }
    }
}
