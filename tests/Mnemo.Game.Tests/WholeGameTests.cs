using Mnemo.Game.Flow;

namespace Mnemo.Game.Tests;

/// <summary>Whole games from the start screen to game over and back, as a player plays them.</summary>
public sealed class WholeGameTests
{
    [Fact]
    public void A_guest_plays_three_levels_then_loses_and_restarts()
    {
        using var game = new GameHarness(seed: 7);
        game.PlayAsGuest();
        Assert.Equal(200, game.Coins.Coins);
        Assert.Equal("Guest", game.Screens.ID!.Text);

        game.StartGame();
        for (var level = 1; level <= 3; level++)
        {
            game.WaitForTaps();
            Assert.Equal(level, game.Judge.numberOfHit);
            game.PlayLevel();
        }
        Assert.True(game.RunUntil(() => game.Score.Score == 6, 30));
        Assert.Equal(206, game.Coins.Coins);

        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Manager.GameState == GameState.GameOver, 60));
        Assert.Equal(5, game.Score.Score);
        Assert.Equal(0, game.Lives.LifeScore);
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        Assert.Equal("5", game.Object("FinalScoreText").GetComponent<Platform.Ui.Label>()!.Text);

        game.Tap("reStartBtn");
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.Equal(0, game.Score.Score);
        Assert.Equal(1, game.Lives.LifeScore);
        Assert.Equal(206, game.Coins.Coins); // a wrong tap costs a point and a life, never coins
        game.StartGame();
        game.WaitForTaps();
        Assert.Equal(1, game.Judge.numberOfHit);

        var states = game.Events("state").Select(e => $"{e["new"]}<{e["old"]}").ToArray();
        Assert.Equal(new[] { "PrepareNext<Prepare", "Playing<PrepareNext", "GameOver<Playing", "Prepare<GameOver", "PrepareNext<Prepare", "Playing<PrepareNext" }, states);
    }

    /// <summary>
    /// The judge and the sequence are reached by reference: another object placed before them under the
    /// game manager changes nothing for the tiles, the pause panel or the power-ups.
    /// </summary>
    [Fact]
    public void An_object_placed_before_the_judge_changes_nothing()
    {
        using var game = ShopSteps.Guest(coins: 200);
        game.Engine.CreateObject("extra", game.Manager.Owner).SetSiblingIndex(0);
        Assert.NotSame(game.Judge.Owner, game.Manager.Owner.GetChild(0));
        game.Buy("Hint");
        game.StartGame();
        game.PlayLevel();

        game.WaitForTaps();
        game.OpenShop("StopButton");
        Assert.False(game.Sequence.canClick);
        game.CloseShop();
        Assert.True(game.Sequence.canClick, "closing the pause panel did not reopen taps");

        var target = game.Sequence.z[game.Judge.count];
        game.Tap("ShopHint");
        Assert.False(game.Lives.BHint);
        Assert.Equal(target, (int)game.Events("reveal").Last()["tile"]!);
        game.TapRestOfSequence();
        Assert.True(game.RunUntil(() => game.Judge.numberOfHit == 3, 200), "the second level did not complete");
    }
}
