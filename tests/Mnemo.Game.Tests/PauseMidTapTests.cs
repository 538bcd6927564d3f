using Mnemo.Game.Flow;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>
/// Leaving a game from the pause panel while a correct tap's short scoring step is still running:
/// the tap keeps its point and coin, and the next game starts with every tile face down at full size.
/// </summary>
public sealed class PauseMidTapTests
{
    [Theory]
    [InlineData("retryButton")]
    [InlineData("menuButton")]
    public void A_correct_tap_just_before_leaving_is_scored_and_paid_and_its_tile_turns_back(string leave)
    {
        using var game = ShopSteps.Guest();
        game.StartGame();
        game.WaitForTaps();
        var tile = game.Sequence.z[0];

        game.Host.Press(game.Centre(Tile(game, tile)));
        game.Run();
        game.Host.Release();
        Assert.Equal("correct", (string?)game.Events("tap").Single()["verdict"]);
        game.Tap("StopButton"); // the pause, two frames after the tap
        Assert.Equal(0, game.Score.Score); // the scoring step has not ended: time stands still
        game.Run(2);
        game.Tap(leave); // four frames after the pause

        Assert.Equal(201, game.Coins.Coins);
        Assert.Contains(game.Events("score"), e => (int)e["value"]! == 1);
        Assert.True(game.RunUntil(() => game.Object("tapToStart").ActiveInHierarchy && game.Manager.GameState == GameState.Prepare, 200));
        Assert.Equal(201, game.Coins.Coins);

        game.RunSeconds(1.1); // the new scene fades in
        game.StartGame();
        foreach (var k in Enumerable.Range(0, 36))
        {
            Assert.Equal(game.Manager.defaultSprite, ImageOf(game, k).Picture);
            Assert.Equal(1f, Tile(game, k).LocalScale.X);
        }
        Assert.Equal(1f, game.Judge.Owner.LocalScale.X);
    }
}
