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
/// are counted apart. Busy frames of play, once a game's first taps have opened (taps judged, points
/// and coins paid, sounds, a level's end and the next level's slide and sequence), must allocate
/// nothing either; a game's start and end, which change screens, may. Speed is measured in a first
/// pass with nothing else in the loop, after a warm-up that lasts until the just-in-time compiler
/// has stopped recompiling the game's code: measured before that, the rate halves or worse and
/// depends on how much code the game has.
/// </summary>
public static class GameLogicBench
{
    public const double GoalFramesPerSecond = 20_000;

    /// <summary>The least warm-up: the runtime recompiles hot code in the background some 100 ms after it was first called often.</summary>
    private static readonly TimeSpan SettledAfter = TimeSpan.FromSeconds(1);

    private static readonly TimeSpan LongestWarmup = TimeSpan.FromSeconds(20);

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
        var warmup = WarmUpUntilCompiled(player, host);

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
        long playBusy = 0, playAllocating = 0, playBytes = 0, playLargest = 0;
        var tapsOpened = false;
        for (var i = 0; i < frames; i++)
        {
            var before = Snapshot.Take(engine);
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            player.BeforeFrame();
            host.Run();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - allocated;
            largest = Math.Max(largest, bytes);
            var after = Snapshot.Take(engine);
            if (after == before && !engine.Input.PointerPressedThisFrame && !engine.Input.PointerReleasedThisFrame)
            {
                steady++;
                steadyBytes += bytes;
                if (bytes > 0)
                    steadyAllocating++;
            }
            else
            {
                busyBytes += bytes;
                // A frame of play: the game was under way before it and still is after it.
                if (tapsOpened && before.State == GameState.Playing && after.State == GameState.Playing)
                {
                    playBusy++;
                    playBytes += bytes;
                    playLargest = Math.Max(playLargest, bytes);
                    if (bytes > 0)
                        playAllocating++;
                }
            }
            // Play counts from the first time the game's taps open, when its first level has been built and shown.
            if (after.State != GameState.Playing)
                tapsOpened = false;
            else if (GameManager.Instance?.pickRandom is { canClick: true })
                tapsOpened = true;
        }

        var fps = frames / watch.Elapsed.TotalSeconds;
        var busy = frames - steady;
        Report.Title("Game logic on the headless host (one core)");
        Report.Line("frames", frames, $"after {warmupFrames + warmup:N0} warm-up frames; {games} games, {taps} tile taps");
        Report.Line("frames per second", fps, $"goal ≥ {GoalFramesPerSecond:N0}: {fps / GoalFramesPerSecond:F1} × the goal");
        Report.Line("bytes allocated per steady frame", steady == 0 ? 0 : (double)steadyBytes / steady, $"goal 0; {steadyAllocating} of {steady:N0} steady frames allocated");
        Report.Line("bytes allocated per busy frame", busy == 0 ? 0 : (double)busyBytes / busy, $"{busy:N0} frames in which something started or ended; largest frame {largest} B");
        Report.Line("bytes allocated per busy frame of play", playBusy == 0 ? 0 : (double)playBytes / playBusy, $"goal 0; {playAllocating} of {playBusy:N0} allocated (largest {playLargest} B); a game's start and end not counted");
        Report.Line("bytes allocated per frame, all", (double)(steadyBytes + busyBytes) / frames);
        Report.Verdict(fps >= GoalFramesPerSecond && steadyAllocating == 0 && playAllocating == 0 && playBusy > 0);
    }

    /// <summary>Plays on until no method has been compiled for <see cref="SettledAfter"/>; the frames played.</summary>
    private static int WarmUpUntilCompiled(AutoPlayer player, Platform.Hosting.HeadlessHost host)
    {
        var watch = Stopwatch.StartNew();
        var settled = Stopwatch.StartNew();
        var compiled = System.Runtime.JitInfo.GetCompiledMethodCount();
        var played = 0;
        while (settled.Elapsed < SettledAfter && watch.Elapsed < LongestWarmup)
        {
            for (var i = 0; i < 1000; i++)
            {
                player.BeforeFrame();
                host.Run();
            }
            played += 1000;
            var now = System.Runtime.JitInfo.GetCompiledMethodCount();
            if (now != compiled)
            {
                compiled = now;
                settled.Restart();
            }
        }
        return played;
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
