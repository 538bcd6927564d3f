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
}
