namespace Mnemo.Game.Tests;

/// <summary>
/// The hint and the replay on the power-up bar: each works, and is used up, only while taps are open;
/// tapped at any other moment it does nothing and stays held, so two presentations never run at once.
/// </summary>
public sealed class ShopPowerUpTests
{
    [Fact]
    public void Hint_and_replay_wait_for_the_input_phase_and_then_show_the_tiles()
    {
        using var game = ShopSteps.Guest(coins: 200);
        var rest = game.GridPosition();
        game.Buy("Hint");
        game.Buy("ReView");
        game.StartGame();

        Assert.True(game.RunWatched(() => game.GridPosition() != rest, 120), "the level-start slide did not begin");
        StaysHeld(game, "slide");
        Assert.True(game.GridPosition() != rest, "the slide ended before the check");

        Assert.True(game.RunWatched(() => game.Sequence.countPics == 1, 120));
        Assert.False(game.Sequence.canClick);
        StaysHeld(game, "presentation");

        game.WaitForTaps();
        var target = game.Sequence.z[0];
        game.Tap("ShopHint");
        Assert.Equal((target, 0), LastReveal(game)); // the next expected tile, with the picture of its position
        Assert.False(game.Lives.BHint);
        Assert.False(game.Shown("ShopHint"));
        Assert.True(game.Sequence.canClick);

        // While the hinted tile still shows, its flip-back would start a second presentation: the replay waits.
        game.Tap("ShopReView");
        Assert.True(game.Lives.BReview);
        Assert.True(game.Shown("ShopReView"));
        Assert.True(game.RunWatched(() => game.TileImage(target).Picture == game.Manager.defaultSprite, 60), "the hinted tile did not turn back");
        game.Run(5);
        Assert.True(game.Sequence.canClick);
        Assert.Equal(1, game.Sequence.countPics);

        // The replay in the middle of level 2: the whole sequence again, the correct tap so far still counts.
        game.TapTile(target);
        Assert.True(game.RunWatched(() => game.Judge.numberOfHit == 2, 120));
        game.WaitForTaps();
        var sequence = game.CurrentSequence;
        game.TapTile(sequence[0]);
        Assert.Equal(1, game.Judge.count);
        var revealsBefore = game.Events("reveal").Count();
        game.Tap("ShopReView");
        Assert.False(game.Lives.BReview);
        Assert.False(game.Shown("ShopReView"));
        Assert.False(game.Sequence.canClick);

        // A second replay, bought while the first runs, waits for it.
        Assert.True(game.RunWatched(() => game.Sequence.countPics == 1, 60));
        game.OpenShop("StopButton");
        game.Tap("ReViewButton");
        game.CloseShop();
        Assert.False(game.Sequence.canClick);
        StaysHeld(game, "replay", hint: false);

        Assert.True(game.RunWatched(() => game.Sequence.canClick, 300), "taps did not open after the replay");
        var replayed = game.Events("reveal").Skip(revealsBefore).Select(e => ((int)e["tile"]!, (int)e["picture"]!)).ToArray();
        Assert.Equal(new[] { (sequence[0], 0), (sequence[1], 1) }, replayed);
        Assert.Equal(1, game.Judge.count);
        game.TapTile(sequence[1]);
        Assert.True(game.RunWatched(() => game.Judge.numberOfHit == 3, 120));
        Assert.True(game.RunUntil(() => game.Score.Score == 3, 30), "the three correct taps did not score three");
        Assert.True(game.Lives.BReview); // still held for later
    }

    [Fact]
    public void A_hinted_tile_that_turns_back_after_its_level_ended_starts_no_second_presentation()
    {
        using var game = ShopSteps.Guest(coins: 200);
        game.Buy("Hint");
        game.PlayTo(level: 1);
        game.Tap("ShopHint");
        game.TapTile(game.Sequence.z[0]); // at once, while the hinted tile still shows: the level ends
        // One presentation: never two tiles face up at once, each shown after the one before has turned back.
        Assert.True(game.RunWatched(() =>
        {
            if (!game.Sequence.canClick)
                Assert.True(Enumerable.Range(0, 36).Count(t => game.TileImage(t).Picture != game.Manager.defaultSprite) <= 1, "two tiles show at once");
            return game.Judge.numberOfHit == 2 && game.Sequence.canClick;
        }, 600), "level 2 never opened to taps");
        Assert.Equal(2, game.Sequence.countPics);
        var level2 = game.Events("sequence").Last();
        var revealsSince = game.Trace.SkipWhile(e => e != level2).Count(e => (string?)e["event"] == "reveal");
        Assert.Equal(2, revealsSince);
        game.RunWatched(() => false, 90); // and nothing else comes
        game.TapRestOfSequence();
        Assert.True(game.RunWatched(() => game.Judge.numberOfHit == 3, 60));
    }

    /// <summary>Taps the held hint and replay at a moment taps are shut: nothing happens and both stay held.</summary>
    private static void StaysHeld(GameHarness game, string moment, bool hint = true)
    {
        var reveals = game.Events("reveal").Count();
        var shown = game.Sequence.countPics;
        if (hint)
            game.Tap("ShopHint");
        game.Tap("ShopReView");
        Assert.True(game.Events("reveal").Count() == reveals, $"a power-up showed a tile during the {moment}");
        Assert.Equal(shown, game.Sequence.countPics);
        Assert.False(game.Sequence.canClick);
        if (hint)
            Assert.True(game.Lives.BHint && game.Shown("ShopHint"), $"the hint was used up during the {moment}");
        Assert.True(game.Lives.BReview && game.Shown("ShopReView"), $"the replay was used up during the {moment}");
    }

    private static (int Tile, int Picture) LastReveal(GameHarness game)
    {
        var e = game.Events("reveal").Last();
        return ((int)e["tile"]!, (int)e["picture"]!);
    }
}
