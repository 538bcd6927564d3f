using Mnemo.Game.Model;

namespace Mnemo.Game.Tests;

/// <summary>The game model on its own, without a scene: the verdicts, and which changes are updates.</summary>
public sealed class GameSessionTests
{
    private static GameSession Level(params int[] tiles)
    {
        var session = new GameSession();
        while (session.Level < tiles.Length)
            session.NextLevel();
        var next = 0;
        session.DrawSequence((_, _) => tiles[next++], 36);
        return session;
    }

    [Theory]
    [InlineData(5, true, 0, TapVerdict.Correct, 1)]
    [InlineData(6, true, 0, TapVerdict.Wrong, 0)]
    [InlineData(5, false, 0, TapVerdict.Wrong, 0)] // the expected tile, but not shown this level
    [InlineData(-1, true, 0, TapVerdict.Wrong, 0)] // no tile of the grid
    [InlineData(5, true, 2, TapVerdict.Correct, 3)] // a tile may come twice: position 2 is tile 5 again
    [InlineData(9, true, 1, TapVerdict.Correct, 2)]
    public void The_judge_accepts_only_the_next_tile_of_the_sequence(int tile, bool shown, int tapped, TapVerdict verdict, int tappedAfter)
    {
        var session = Level(5, 9, 5);
        session.Tapped = tapped;
        var progress = new List<(int, int)>();
        session.ProgressChanged += (done, level) => progress.Add((done, level));

        Assert.Equal(verdict, session.Judge(tile, shown));
        Assert.Equal(tappedAfter, session.Tapped);
        Assert.Equal([(tappedAfter, 3)], progress);
        Assert.Equal(0, session.Score); // the verdict alone pays nothing
    }

    [Fact]
    public void Play_and_purchases_are_updates_a_new_game_or_a_sign_in_is_not()
    {
        var session = new GameSession();
        var changed = new List<string>();
        var updated = new List<string>();
        session.ScoreChanged += v => changed.Add($"score {v}");
        session.CoinsChanged += v => changed.Add($"coins {v}");
        session.LivesChanged += v => changed.Add($"lives {v}");
        session.ScoreUpdated += v => updated.Add($"score {v}");
        session.CoinsUpdated += v => updated.Add($"coins {v}");

        session.InitialCoins = 200;
        session.ResetCoins();             // sign-in
        session.PayCorrectTap();          // +1 point, +1 coin
        session.AddCoins(-20);            // a purchase
        session.Miss();                   // −1 life, −1 point
        session.ResetScore();             // unchanged: already 0
        session.ResetLives();             // a new game

        Assert.Equal(["coins 200", "score 1", "coins 201", "coins 181", "lives 0", "score 0", "lives 1"], changed);
        Assert.Equal(["score 1", "coins 201", "coins 181", "score 0"], updated);
    }

    [Fact]
    public void Held_power_ups_change_once_and_a_new_game_clears_them()
    {
        var session = new GameSession();
        var changes = 0;
        session.PowerUpsChanged += () => changes++;
        session.SetHeld(PowerUp.Hint, true);
        session.SetHeld(PowerUp.Hint, true);
        session.SetHeld(PowerUp.Replay, true);
        Assert.Equal((false, true, true, 2), (session.ScoreUpHeld, session.HintHeld, session.ReplayHeld, changes));

        session.ResetLives();
        Assert.False(session.Holds(PowerUp.Hint) || session.Holds(PowerUp.Replay));
        Assert.Equal(4, changes);
    }

    [Fact]
    public void The_sequence_store_grows_past_its_first_size()
    {
        var session = new GameSession();
        while (session.Level < GameSession.SequenceCapacity + 1)
            session.NextLevel();
        session.DrawSequence((_, max) => max - 1, 36);
        Assert.True(session.Sequence.Length > GameSession.SequenceCapacity);
        Assert.All(session.Sequence.Take(session.Level), t => Assert.Equal(35, t));
    }
}
