using System.Numerics;
using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Tests;

/// <summary>
/// A game's log, replayed on a fresh headless engine with the game's own code, does exactly what the
/// live game did: the same sequences, reveals, taps, scores, lives and coins, at the same frames and
/// times. A log that was tampered with reaches something else, and is not confirmed.
/// </summary>
public sealed class ReplayTests
{
    [Fact]
    public void A_replayed_log_does_what_the_live_game_did_even_for_the_second_game_of_a_session()
    {
        using var game = new GameHarness(seed: 7);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 3);
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        game.Tap("reStartBtn");
        // The second game starts from a restarted scene, not a fresh one; a replay starts fresh.
        game.Buy("Hint");
        game.PlayAndLose(levels: 2);

        Assert.Equal(2, logs.Count);
        foreach (var log in logs)
        {
            var bytes = GameLogCodec.Write(log);
            var replay = Replayer.Run(GameLogCodec.Read(bytes), trace: true);
            Assert.True(replay.Confirms(log.Score), $"the replay ended={replay.Ended} at {replay.EndedAtFrame}/{replay.Frames} with {replay.Score}, the game with {log.Score}");
            Assert.Equal(game.LiveEvents(log), ReplaySteps.Events(replay.Trace, log));
        }
        Assert.Equal(5, logs[0].Score);
        Assert.Equal(1, logs[1].State[StartState.Hint]);
        Assert.True(logs[1].State[StartState.Coins] < 205, "the hint was paid for before the start");
    }

    [Fact]
    public void Replays_of_one_log_run_side_by_side_give_the_same_trace()
    {
        using var game = new GameHarness(seed: 3);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 4);
        var log = GameLogCodec.Read(GameLogCodec.Write(logs.Single()));

        var traces = new List<string>[4];
        Parallel.For(0, traces.Length, i => traces[i] = ReplaySteps.Events(Replayer.Run(log, trace: true).Trace, log));
        Assert.All(traces, t => Assert.Equal(game.LiveEvents(log), t));
    }

    public static TheoryData<string> Tampering => new() { "a tap moved to another tile", "another seed", "a higher score", "the last frames cut off", "a tap taken out" };

    [Theory]
    [MemberData(nameof(Tampering))]
    public void A_tampered_log_is_not_confirmed(string change)
    {
        using var game = new GameHarness(seed: 5);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 3);
        var log = logs.Single();
        Assert.True(Replayer.Run(log).Confirms(log.Score));

        var frames = log.Frames.ToList();
        var firstPress = frames.FindIndex(f => f.Pressed);
        var tampered = change switch
        {
            "a tap moved to another tile" => log with { Frames = Moved(frames, firstPress, new Vector2(0, -900)) },
            "another seed" => log with { Seed = log.Seed + 1 },
            "a higher score" => log with { Score = log.Score + 10 },
            "the last frames cut off" => log with { Frames = frames.Take(frames.Count - 5).ToList() },
            _ => log with { Frames = frames.Select((f, i) => i == firstPress ? f with { Pressed = false } : f).ToList() },
        };
        var replay = Replayer.Run(GameLogCodec.Read(GameLogCodec.Write(tampered)));
        Assert.False(replay.Confirms(tampered.Score), change);
    }

    [Fact]
    public void A_log_is_small_and_comes_back_bit_for_bit()
    {
        using var game = new GameHarness(seed: 9);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 5);
        var log = logs.Single();
        var bytes = GameLogCodec.Write(log);
        var back = GameLogCodec.Read(bytes);

        Assert.Equal(log.Frames, back.Frames);
        Assert.Equal(log.Start, back.Start);
        Assert.Equal(log.State, back.State);
        Assert.Equal((log.Build, log.Seed, log.Score), (back.Build, back.Seed, back.Score));
        // A minute of fixed-step play, idle frames folded into runs, fits in a few hundred bytes.
        Assert.True(bytes.Length / (log.Seconds / 60) < 2000, $"{bytes.Length} bytes for {log.Seconds:0.0} s");
    }

    [Fact]
    public void Every_single_flipped_bit_of_a_kept_log_is_refused_and_a_log_from_before_the_checksum_still_plays()
    {
        using var game = new GameHarness(seed: 4);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 2);
        var log = logs.Single();
        var bytes = GameLogCodec.Write(log);

        int accepted = 0;
        var damaged = (byte[])bytes.Clone();
        for (int bit = 0; bit < bytes.Length * 8; bit++)
        {
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
            try
            {
                GameLogCodec.Read(damaged);
                accepted++;
            }
            catch (GameLogFormatException)
            {
                // refused, as it must be
            }
            damaged[bit / 8] ^= (byte)(1 << (bit % 8));
        }
        Assert.Equal(0, accepted);
        Assert.Equal(GameLogCodec.Damaged, Assert.Throws<GameLogFormatException>(() => GameLogCodec.Read(bytes[..^1])).Message);

        // The same game as the format before the checksum wrote it: format 1, no checksum at the end.
        byte[] older = bytes[..^4];
        Assert.Equal(GameLog.FormatVersion, older[4]);
        older[4] = GameLog.UncheckedFormatVersion;
        Assert.True(Replayer.Run(GameLogCodec.Read(older)).Confirms(log.Score));
    }

    private static List<InputFrame> Moved(List<InputFrame> frames, int from, Vector2 to)
    {
        var moved = frames.ToList();
        for (var i = from; i < moved.Count && (i == from || !moved[i].Pressed); i++)
            moved[i] = moved[i] with { Pointer = to };
        return moved;
    }
}
