using Mnemo.Game.Flow;
using Mnemo.Platform.Animation;

namespace Mnemo.Game.Tests;

/// <summary>The shop's offers against the balance, the lives and the held power-ups, bought and used by taps.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// One coin short of the price the offer cannot be bought (its visible form does nothing); at the
    /// exact price it can, the balance ends at 0 and the offer is unavailable again. The shop is refreshed
    /// only when it opens, so every row also shows that opening it shows the balance of the moment.
    /// </summary>
    [Theory]
    [InlineData("LifePlus", 50)]
    [InlineData("ReView", 70)]
    [InlineData("ScoreUp", 20)]
    [InlineData("Hint", 30)]
    [InlineData("skin", 300)]
    public void An_offer_is_bought_from_exactly_its_price(string offer, int price)
    {
        using var game = ShopSteps.Guest();
        if (offer == "LifePlus")
        {
            game.SetBalance(50);
            game.Buy("LifePlus"); // the extra life is offered up to 2 lives: start the row from 2
            Assert.Equal(2, game.Lives.LifeScore);
        }

        game.SetBalance(price - 1);
        Open(game, offer);
        Assert.False(CanBuy(game, offer));
        TapOffer(game, offer);
        Assert.Equal(price - 1, game.Coins.Coins);
        Close(game, offer);

        game.SetBalance(price);
        Open(game, offer);
        Assert.True(CanBuy(game, offer));
        TapOffer(game, offer);
        Assert.Equal(0, game.Coins.Coins);
        Assert.False(CanBuy(game, offer));
        switch (offer)
        {
            case "LifePlus":
                Assert.Equal(3, game.Lives.LifeScore);
                Assert.All(new[] { "Life1", "Life2", "Life3" }, life => Assert.True(game.ShownSelf(life)));
                break;
            case "ReView":
                Assert.True(game.Lives.BReview);
                Assert.True(game.ShownSelf("ShopReView"));
                break;
            case "ScoreUp":
                Assert.True(game.Lives.BScoreUp);
                Assert.True(game.ShownSelf("ShopScoreUp"));
                break;
            case "Hint":
                Assert.True(game.Lives.BHint);
                Assert.True(game.ShownSelf("ShopHint"));
                break;
            case "skin":
                Assert.Equal(2, game.Manager.ActiveSkin);
                Assert.Equal(new[] { "select", "buy(off)", "selected", "buy(off)", "buy(off)" }, game.SkinControls());
                break;
        }
    }

    private static void Open(GameHarness game, string offer)
    {
        if (offer == "skin")
            game.Tap("skinsButton");
        else
            game.OpenShop();
    }

    private static void Close(GameHarness game, string offer)
    {
        if (offer == "skin")
            game.Tap("skinClose");
        else
            game.CloseShop();
        Assert.Equal(1f, game.TimeScale());
    }

    private static bool CanBuy(GameHarness game, string offer) => offer == "skin"
        ? game.SkinControl(2) == "buy"
        : game.ShownSelf(offer + "Button") && !game.ShownSelf(offer + "ButtonOff");

    /// <summary>Taps whichever form of the offer is visible: the available one buys, the unavailable one is a plain panel.</summary>
    private static void TapOffer(GameHarness game, string offer)
    {
        if (offer == "skin")
            game.TapObject(game.SkinBuy(2));
        else
            game.Tap(game.ShownSelf(offer + "Button") ? offer + "Button" : offer + "ButtonOff");
    }

    [Fact]
    public void Lives_stop_at_three_and_a_lost_one_shows_on_the_next_refresh()
    {
        using var game = ShopSteps.Guest(coins: 200);
        game.OpenShop(); // on the start screen the shop also offers coins for a video
        Assert.True(game.ShownSelf("ad"));
        Assert.Equal(new System.Numerics.Vector2(570, 700), game.Object("ShopItems").Size);
        game.CloseShop();
        game.PlayTo(level: 1);
        game.OpenShop("StopButton");
        Assert.False(game.ShownSelf("ad"));
        Assert.Equal(new System.Numerics.Vector2(570, 580), game.Object("ShopItems").Size);
        game.Tap("LifePlusButton");
        Assert.Equal(2, game.Lives.LifeScore);
        Assert.Equal(new[] { true, true, false }, LifeImages(game));
        Assert.True(game.ShownSelf("LifePlusButton"));
        game.Tap("LifePlusButton");
        Assert.Equal(3, game.Lives.LifeScore);
        Assert.Equal(new[] { true, true, true }, LifeImages(game));
        Assert.Equal(100, game.Coins.Coins); // enough for another, but three is the most
        Assert.False(game.ShownSelf("LifePlusButton"));
        Assert.True(game.ShownSelf("LifePlusButtonOff"));
        game.Tap("LifePlusButtonOff");
        Assert.Equal(3, game.Lives.LifeScore);
        game.CloseShop();

        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Lives.LifeScore == 2, 30));
        Assert.Equal(new[] { true, true, true }, LifeImages(game)); // not refreshed by the loss itself
        Assert.Equal(GameState.Playing, game.Manager.GameState);

        game.OpenShop();
        Assert.True(game.ShownSelf("LifePlusButton")); // the shop shows the lives of the moment it opens
        game.Tap("LifePlusButton");
        Assert.Equal(3, game.Lives.LifeScore);
        Assert.Equal(50, game.Coins.Coins);
        Assert.Equal(new[] { true, true, true }, LifeImages(game));
    }

    private static bool[] LifeImages(GameHarness game) => new[] { "Life1", "Life2", "Life3" }.Select(game.ShownSelf).ToArray();

    [Fact]
    public void A_held_power_up_outlives_its_flag_over_a_restart_and_works_once()
    {
        using var game = ShopSteps.Guest(coins: 200);
        game.Buy("ScoreUp");
        game.Buy("Hint");
        game.Buy("ReView");
        Assert.Equal(80, game.Coins.Coins);

        // The start screen shows the bar, but its buttons ignore taps.
        foreach (var held in new[] { "ShopScoreUp", "ShopHint", "ShopReView" })
        {
            game.Tap(held);
            Assert.True(game.Shown(held));
        }
        Assert.Equal(0, game.Score.Score);
        Assert.True(game.Lives.BScoreUp && game.Lives.BHint && game.Lives.BReview);
        Assert.DoesNotContain(game.Events("reveal"), _ => true);

        // Lose the game with all three still held, then restart.
        game.PlayTo(level: 1);
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Shown("reStartBtn"), 120));
        Assert.False(game.Shown("ShopView"));
        game.Tap("reStartBtn");
        Assert.False(game.Lives.BScoreUp || game.Lives.BHint || game.Lives.BReview);
        Assert.True(game.Shown("ShopScoreUp") && game.Shown("ShopHint") && game.Shown("ShopReView"));

        // The cleared flag lets the shop sell it again; a second purchase shows the same single button.
        game.OpenShop();
        Assert.True(game.ShownSelf("ScoreUpButton") && game.ShownSelf("HintButton") && game.ShownSelf("ReViewButton"));
        game.Tap("ScoreUpButton");
        game.CloseShop();
        Assert.Equal(60, game.Coins.Coins);
        Assert.Single(game.Engine.AllObjects, o => o.Name == "ShopScoreUp");

        game.PlayTo(level: 1);
        game.Tap("ShopScoreUp");
        Assert.Equal(1, game.Score.Score);
        var pop = game.Screens.AllCount!.Owner.GetComponent<AnimationPlayer>()!;
        Assert.Equal("NewScore", pop.CurrentState?.Name);
        Assert.True(pop.StateTime < 0.1f, "the score did not pop for the +1");
        Assert.False(game.Shown("ShopScoreUp"));
        Assert.False(game.Lives.BScoreUp); // one use covers both purchases
        game.Tap("ShopHint"); // bought in the last game, its flag cleared by the restart: still one use
        Assert.Equal(game.Sequence.z[0], (int)game.Events("reveal").Last()["tile"]!);
        Assert.False(game.Shown("ShopHint"));

        // The point is a plain +1: the next taps still score one each.
        game.PlayLevel();
        Assert.True(game.RunUntil(() => game.Score.Score == 2, 30));
        game.PlayLevel();
        Assert.True(game.RunUntil(() => game.Score.Score == 4, 30));
    }
}
