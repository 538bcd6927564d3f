using System.Diagnostics;
using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Bench;

/// <summary>
/// What verifying a reported game costs the server: a long game (the scripted player taps back
/// every sequence up to level 32) is recorded as the program records it, then replayed headless
/// with the game's own code several times; CPU time per 10 s of play, beside the raw headless frame
/// rate of the same replays, and the log's size per minute of play. Goal: at most 1 ms of CPU per
/// 10 s of play.
/// </summary>
public static class ReplayBench
{
    private const int LoseAtLevel = 32;
    private const int Runs = 5;

    public static void Run()
    {
        Report.Title($"verification: replaying a game to level {LoseAtLevel} on one core");
        using var oneCore = Report.PinToOneCore();
        var log = LongGame();
        var bytes = GameLogCodec.Write(log);

        var first = Replayer.Run(GameLogCodec.Read(bytes));
        if (!first.Confirms(log.Score))
            throw new InvalidOperationException($"the replay did not confirm the game: {first}");
        var process = Process.GetCurrentProcess();
        var cpu = new List<double>();
        var wall = new List<double>();
        for (var i = 0; i < Runs; i++)
        {
            process.Refresh();
            var cpuBefore = process.TotalProcessorTime;
            var watch = Stopwatch.StartNew();
            Replayer.Run(GameLogCodec.Read(bytes));
            watch.Stop();
            process.Refresh();
            cpu.Add((process.TotalProcessorTime - cpuBefore).TotalMilliseconds);
            wall.Add(watch.Elapsed.TotalMilliseconds);
        }
        cpu.Sort();
        wall.Sort();
        var frames = ReplaySession.LeadInFrames + 1 + log.Frames.Count;
        var perTen = cpu[Runs / 2] / (log.Seconds / 10);
        Report.Line("level reached", first.Level);
        Report.Line("play, seconds", log.Seconds);
        Report.Line("frames replayed", frames);
        Report.Line("log, bytes", bytes.Length);
        Report.Line("log, bytes per minute of play", bytes.Length / (log.Seconds / 60), "fixed steps");
        // The window's real clock gives every frame a slightly different step: the same game with steps jittered by up to 2 ms.
        var jitter = new Random(7);
        var real = log with { Frames = log.Frames.Select(f => f with { Delta = f.Delta + (float)(jitter.NextDouble() - 0.5) * 0.004f }).ToList() };
        Report.Line("log, bytes per minute, real clock", GameLogCodec.Write(real).Length / (log.Seconds / 60), "steps jittered by up to 2 ms");
        Report.Line("replay, CPU ms (median of 5)", cpu[Runs / 2]);
        Report.Line("raw headless frames per second", frames / (wall[Runs / 2] / 1000));
        Report.Line("CPU ms per 10 s of play", perTen, "goal <= 1");
        Report.Verdict(perTen <= 1);
    }

    internal static GameLog LongGame()
    {
        using var game = new HeadlessGame(seed: 1);
        var player = new AutoPlayer(game.Host, LoseAtLevel);
        for (var i = 0; i < 400_000 && game.LastLog is null; i++)
        {
            player.BeforeFrame();
            game.Host.Run();
        }
        return game.LastLog ?? throw new InvalidOperationException("the scripted game did not end");
    }
}
