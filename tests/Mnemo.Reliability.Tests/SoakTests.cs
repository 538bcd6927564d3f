using Mnemo.Bench;
using Xunit.Abstractions;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// 200,000 headless frames (nearly two hours of game time) of continuous play: whole games, game
/// over and play again, and every third game left through the pause panel's "Retry", which reloads
/// the scene. The managed heap settles on a plateau and stays there, and the routines and delayed
/// calls in flight stay few.
/// </summary>
public sealed class SoakTests(ITestOutputHelper output)
{
    private const int Frames = 200_000;
    private const int SampleEvery = 10_000;

    [Fact]
    public void Continuous_play_and_restarts_leak_neither_memory_nor_routines_nor_delayed_calls()
    {
        using var game = new HeadlessGame(seed: 9);
        var host = game.Host;
        var engine = host.Engine;
        var player = new AutoPlayer(host, loseAtLevel: 5, retryEvery: 3);
        var samples = new List<long>();
        int maxRoutines = 0, maxCalls = 0;

        for (var frame = 1; frame <= Frames; frame++)
        {
            player.BeforeFrame();
            host.Run();
            maxRoutines = Math.Max(maxRoutines, engine.Routines.Count);
            maxCalls = Math.Max(maxCalls, engine.DelayedCalls.Count);
            if (frame % SampleEvery == 0)
                samples.Add(GC.GetTotalMemory(forceFullCollection: true));
        }

        output.WriteLine($"{player.GamesStarted} games, {player.GamesOver} game overs, {player.Retries} retries, {player.TileTaps} tile taps");
        output.WriteLine("heap (KiB) every 10,000 frames: " + string.Join(" ", samples.Select(s => s / 1024)));
        output.WriteLine($"at most {maxRoutines} routines and {maxCalls} delayed calls at once");
        Assert.True(player.GamesOver > 50 && player.Retries > 20, "the soak did not play through enough games and reloads");

        // The plateau: the highest of the first quarter of the run (caches, pools and lists grown to size).
        var plateau = samples.Take(samples.Count / 4).Max();
        var later = samples.Skip(samples.Count / 4).ToList();
        Assert.True(later.Max() <= plateau + plateau / 20 + 64 * 1024,
            $"the heap grew past its plateau of {plateau / 1024} KiB to {later.Max() / 1024} KiB");
        Assert.True(maxRoutines <= 40, $"{maxRoutines} routines ran at once");
        Assert.True(maxCalls <= 10, $"{maxCalls} delayed calls waited at once");
        Assert.True(engine.Routines.Count <= 40 && engine.DelayedCalls.Count <= 10);
    }
}
