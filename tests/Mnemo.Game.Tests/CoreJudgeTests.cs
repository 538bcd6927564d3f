/*
 * Taps tiles in running games and checks what the judge makes of each tap. A tap is recorded as a
 * tap event in the frame it is judged, while score and life change only when its click routine
 * ends, so the tests read the verdict at once and wait for the totals. Several tests fix the
 * sequence of level 2 or buy lives first, to make the expected tile known or to survive a wrong
 * tap. Frames are counted at 30 to the second.
 */
using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>How the judge rules on taps: when it listens, what a wrong tap costs, and the end of a game by the last life.</summary>
public sealed class CoreJudgeTests
{
    [Fact]
    public void Taps_during_the_slide_and_the_presentation_are_not_judged()
    {
        using var game = new GameHarness(seed: 4);
        game.PlayAsGuest();
        game.StartGame();
        Assert.True(game.RunUntil(() => game.Events("sequence").Any(), 30));
        var tile = game.Sequence.z[0];
        // Any tile but the expected one will do; the remainder keeps it on the grid, so tile 35
        // gives tile 0.
        var other = (tile + 1) % 36;

        game.TapTile(tile); // the grid is sliding
        game.TapTile(other);
        Assert.True(game.RunUntil(() => game.Sequence.countPics == 1, 120));
        game.TapTile(tile); // shown right now, and the expected one
        game.TapTile(other);
        game.RunSeconds(0.5);

        Assert.Empty(game.Events("tap"));
        Assert.Equal((0, 0, 1, 200), (game.Judge.count, game.Score.Score, game.Lives.LifeScore, game.Coins.Coins));
        Assert.Equal(game.Manager.defaultSpriteColor, ImageOf(game, other).Color);

        game.WaitForTaps();
        // The same tile is now accepted, which shows that the early taps neither used up nor moved
        // the expected position.
        game.TapTile(tile);
        Assert.True(game.RunUntil(() => game.Score.Score == 1, 30));
    }

    [Fact]
    public void A_wrong_tap_on_a_tile_the_level_did_not_show_costs_a_life_and_a_point_shakes_and_turns_red()
    {
        using var game = new GameHarness(seed: 6);
        ToFirstLevel(game);
        var wrong = game.WrongTile();
        var shake = game.Engine.FindWithTag(CheckHit.GridTag)!.GetComponent<AnimationPlayer>()!;
        // A disabled ChangePic marks a tile that the level has not shown, the case this test is
        // about.
        Assert.False(Tile(game, wrong).GetComponent<ChangePic>()!.Enabled);

        // Pressing and releasing by hand, with one frame between, gives the exact frame of the
        // tap, from which the delays below are counted.
        game.Host.Press(game.Centre(Tile(game, wrong)));
        game.Run();
        var pressed = FrameOf(game);
        game.Host.Release();
        Assert.True(shake.Enabled);
        Assert.Equal("wrong", (string?)game.Events("tap").Single()["verdict"]);
        Assert.Equal(0, game.Judge.count);

        // Score and life change when the click routine ends, about 0.2 s after the tap; the tile turns red then.
        Assert.True(game.RunUntil(() => game.Lives.LifeScore == 0, 10));
        // 0.2 s is 6 frames; the range of 5 to 8 allows for rounding to whole frames.
        Assert.InRange(FrameOf(game) - pressed, 5, 8);
        Assert.Equal(-1, game.Score.Score);
        Assert.Equal("-1", game.Screens.AllCount!.Text);
        Assert.Equal(game.Manager.wrongSelectionColor, ImageOf(game, wrong).Color);
        Assert.Equal("Shaking", shake.CurrentState?.Name);
        Assert.Equal(1f, Tile(game, wrong).LocalScale.X);
        Assert.True(game.RunUntil(() => !shake.Enabled, 5)); // the shake lasts 0.1 s
        Assert.False(game.Sequence.canClick); // no life left: taps close

        Assert.True(game.RunUntil(() => FrameOf(game) == pressed + 30));
        Assert.Equal(game.Manager.defaultSpriteColor, ImageOf(game, wrong).Color); // face down 1 s after the tap
        RunToState(game, GameState.GameOver, 30);
        // The final score appears with the game-over screen, 30 frames after the state changes, so
        // 31 frames are enough.
        Assert.True(game.RunUntil(() => game.Object("FinalScoreText").ActiveSelf, 31));
        Assert.Equal("-1", LabelText(game, "FinalScoreText"));
        Assert.Equal(200, game.Coins.Coins); // a wrong tap never costs coins
    }

    [Fact]
    public void An_out_of_order_tap_is_wrong_and_the_count_stays_so_the_next_tap_is_judged_against_the_same_tile()
    {
        using var game = new GameHarness(seed: 8);
        game.PlayAsGuest();
        // One life at the start and two bought make 3, enough for the two wrong taps below to
        // leave the game running.
        BuyBeforePlay(game, "LifePlus", "LifePlus");
        Assert.Equal(3, game.Lives.LifeScore);
        game.StartGame();
        game.PlayLevel();
        // Level 2 now expects tile 10 and then tile 20, whatever the seed drew.
        FixSequence(game, 2, 10, 20);
        game.WaitForTaps();

        game.TapTile(20); // shown, but second
        Assert.Equal(0, game.Judge.count);
        game.TapTile(10);
        Assert.Equal(1, game.Judge.count);
        game.TapTile(10); // already tapped and not next
        Assert.Equal(1, game.Judge.count);
        game.TapTile(20);
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3, 30));

        Assert.Equal(new[] { "correct", "wrong", "correct", "wrong", "correct" }, game.Events("tap").Select(e => (string?)e["verdict"]));
        // Three correct taps, one of them in level 1, less two wrong ones give a score of 1; 3
        // lives less 2 leave 1.
        Assert.True(game.RunUntil(() => game.Score.Score == 1 && game.Lives.LifeScore == 1, 30));
        Assert.Equal(GameState.Playing, game.Manager.GameState);
    }

    [Fact]
    public void Two_correct_taps_in_consecutive_frames_both_count_before_either_has_scored()
    {
        using var game = new GameHarness(seed: 10);
        game.PlayAsGuest();
        game.StartGame();
        game.PlayLevel();
        // Level 1's point must be in before the test goes on, or it could be mistaken for one of
        // the two points checked below.
        Assert.True(game.RunUntil(() => game.Score.Score == 1, 30));
        FixSequence(game, 2, 3, 4);
        game.WaitForTaps();

        // TapTile would put the taps two frames apart; this puts them in neighbouring frames, so
        // the second is judged while the first one's routine is still running.
        PressInConsecutiveFrames(game, 3, 4);
        var taps = game.Events("tap").Skip(1).ToArray();
        Assert.Equal(new[] { "correct", "correct" }, taps.Select(e => (string?)e["verdict"]));
        Assert.Equal(1, (int)taps[1]["frame"]! - (int)taps[0]["frame"]!);
        Assert.Equal(1, game.Score.Score); // the click routines have not ended yet

        Assert.True(game.RunUntil(() => game.Score.Score == 3, 30));
        // Each of the three correct taps earns a coin on top of the 200 at the start.
        Assert.Equal(203, game.Coins.Coins);
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3, 30));
    }

    [Fact]
    public void A_second_wrong_tap_inside_the_last_lifes_click_routine_counts_and_the_game_still_ends_once()
    {
        using var game = new GameHarness(seed: 12);
        ToFirstLevel(game);
        var expected = game.Sequence.z[0];
        // Picks two different tiles that are both wrong: a is 0 or 1 and b is 2 or 3. If tile 0 is
        // expected they are 1 and 2; if tile 2 is expected, 0 and 3.
        var (a, b) = (expected == 0 ? 1 : 0, expected == 2 ? 3 : 2);
        var failed = 0;
        // LevelFailed is static and would keep the listener after this game, so it is a named
        // function that the finally block can remove even when an assert fails.
        void OnFailed() => failed++;
        CheckHit.LevelFailed += OnFailed;
        try
        {
            game.TapTile(a);
            game.TapTile(b); // two frames later: taps are still open
            Assert.Equal(new[] { "wrong", "wrong" }, game.Events("tap").Select(e => (string?)e["verdict"]));

            RunToState(game, GameState.GameOver, 60);
            var closed = LastFrame(game, "taps", e => e["open"]!.GetValue<bool>() == false);
            Assert.Equal(closed + 24, LastFrame(game, "state")); // LevelFailed 0.8 s after the routine closed taps
            game.RunSeconds(2); // the second "Die" falls due on the stopped judge and is dropped

            Assert.Equal(1, failed);
            Assert.Single(game.Host.Audio.PlaysOf("gameOver"));
            // Entries begin with the new state, so this counts entries into GameOver and not
            // departures from it.
            Assert.Single(States(game), s => s.StartsWith("GameOver", StringComparison.Ordinal));
            // Both taps are charged in full: 1 life less 2 is -1 and 0 points less 2 is -2, with
            // no stop at zero.
            Assert.Equal((-1, -2), (game.Lives.LifeScore, game.Score.Score));
            Assert.Equal("-2", LabelText(game, "FinalScoreText"));
        }
        finally
        {
            CheckHit.LevelFailed -= OnFailed;
        }
    }

    [Fact]
    public void A_click_routine_cut_off_by_the_end_of_a_game_leaves_no_shrunken_or_red_tile_in_the_next()
    {
        using var game = new GameHarness(seed: 14);
        game.PlayAsGuest();
        // The extra life makes 2, so the first wrong tap leaves the game running and the test can
        // end it in the middle of a second routine.
        BuyBeforePlay(game, "LifePlus");
        game.StartGame();
        game.WaitForTaps();
        var expected = game.Sequence.z[0];
        var (red, shrunk) = (expected == 0 ? 1 : 0, expected == 2 ? 3 : 2);

        game.TapTile(red);
        // Waits for the red, so that this tile is caught after its colour has changed and the next
        // one while it is still shrunk.
        Assert.True(game.RunUntil(() => ImageOf(game, red).Color == game.Manager.wrongSelectionColor, 10));
        game.Host.Press(game.Centre(Tile(game, shrunk)));
        game.Run();
        game.Screens.EndGame(); // both routines stop with the judge
        game.Host.Release();
        // The ended game leaves its tiles face down at full size at once, not red or shrunk until the next level.
        Assert.Equal(game.Manager.defaultSpriteColor, ImageOf(game, red).Color);
        Assert.Equal(Vector3.One, Tile(game, shrunk).LocalScale);
        game.RunSeconds(1.5);

        game.Tap("reStartBtn");
        game.StartGame();
        // The events of the ended game are still in the list, so the new level is recognised by
        // the count growing.
        var drawn = game.Events("sequence").Count();
        Assert.True(game.RunUntil(() => game.Events("sequence").Count() > drawn, 30)); // the new game's first level reset
        for (var k = 0; k < 36; k++)
        {
            Assert.Equal(Vector3.One, Tile(game, k).LocalScale);
            Assert.Equal(game.Manager.defaultSpriteColor, ImageOf(game, k).Color);
            Assert.Same(game.Manager.defaultSprite, ImageOf(game, k).Picture);
        }
    }
}
