using System.Numerics;
using Mnemo.Game.Economy;
using Mnemo.Game.Screens;

namespace Mnemo.Game.Tests;

/// <summary>The start screen's decorative coins: they bob without drifting, stand still while a panel is open over them, and fly up and away when tapped.</summary>
public sealed class PauseCoinMotionTests
{
    private const float Bob = 0.5f * CoinController.UnitsToCanvas;

    [Fact]
    public void A_coin_bobs_in_place_halts_with_game_time_and_flies_off_to_the_coin_holder()
    {
        using var game = ShopSteps.Guest();
        var coin = game.Engine.Find("decorCoin")!;
        var heights = new List<float>();
        for (var i = 0; i < 30 * 8; i++)
        {
            game.Run();
            heights.Add(coin.WorldPosition.Y);
        }
        var rest = heights.Take(40).Max(); // canvas y grows downwards: the resting point is the largest y
        Assert.All(heights, y => Assert.InRange(y, rest - Bob - 1e-3f, rest));
        Assert.Equal(rest, heights.TakeLast(40).Max()); // eight cycles later it still comes back to the same point
        Assert.Equal(rest - Bob, heights.TakeLast(40).Min(), 3);

        // The shop open over the screen: the coin stands, bob and spin, and goes on from there once it closes.
        game.OpenShop();
        var stood = coin.WorldPosition;
        var turn = coin.LocalRotation.Y;
        game.Run(30);
        Assert.Equal(stood, coin.WorldPosition);
        Assert.Equal(turn, coin.LocalRotation.Y);
        game.CloseShop();
        game.Run(15);
        Assert.NotEqual(turn, coin.LocalRotation.Y);
        Assert.InRange(coin.WorldPosition.Y, rest - Bob - 1e-3f, rest);

        // Tapped, it flies ten units up from where the bobbing left it, then is parked, hidden, under the coin holder.
        game.Host.QueueClick(new Vector2(coin.WorldPosition.X, coin.WorldPosition.Y));
        game.Run(); // pressed
        var from = coin.WorldPosition.Y;
        game.Run(); // released: the click sends it up
        var flight = new List<float>();
        while (coin.ActiveSelf && flight.Count < 60)
        {
            flight.Add(coin.WorldPosition.Y);
            game.Run();
        }
        Assert.Equal(from - 10 * CoinController.UnitsToCanvas, flight[^1], 3);
        Assert.Equal(flight.OrderByDescending(y => y), flight);
        Assert.InRange(flight.Count, 15, 17); // half a second of game time
        Assert.False(coin.ActiveSelf);
        Assert.Same(CoinManager.Instance!.Owner, coin.Parent);
        Assert.Equal(Vector3.Zero, coin.WorldPosition);
        game.Run(30);
        Assert.Equal(Vector3.Zero, coin.WorldPosition);
    }

    [Fact]
    public void Coins_hidden_with_the_start_screen_bob_again_from_their_place_when_it_comes_back()
    {
        using var game = ShopSteps.Guest();
        var coin = game.Engine.Find("decorCoin")!;
        var before = Heights(game, coin, 45);
        var rest = before.Max();
        game.StartGame(); // the title, coins and all, is hidden mid-bob
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Shown("reStartBtn"), 120));
        game.Tap("reStartBtn");

        var after = Heights(game, coin, 60);
        Assert.Equal(rest, after.Max());
        Assert.Equal(rest - Bob, after.Min(), 3);
    }

    private static List<float> Heights(GameHarness game, Platform.Core.SceneObject coin, int frames)
    {
        var heights = new List<float>();
        for (var i = 0; i < frames; i++)
        {
            game.Run();
            heights.Add(coin.WorldPosition.Y);
        }
        return heights;
    }
}
