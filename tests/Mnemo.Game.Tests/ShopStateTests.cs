using Mnemo.Game.Economy;
using Mnemo.Game.Screens;
using Mnemo.Platform.Ui;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>
/// Each offer says where it stands (affordable, short of coins and by how much, held, at its cap),
/// the open shop follows the balance, and during a game the panel is a pause panel first.
/// </summary>
public sealed class ShopStateTests
{
    [Fact]
    public void An_unavailable_offer_says_why_and_the_open_shop_follows_an_ads_reward()
    {
        using var game = ShopSteps.Guest(coins: 200);
        ShopSteps.Buy(game, "Hint");
        ShopSteps.Buy(game, "LifePlus");
        ShopSteps.Buy(game, "LifePlus"); // 3 lives: full
        game.SetBalance(10);
        game.OpenShop();

        Assert.Equal("Held: 1 (use it first)", LabelText(game, "HintButtonOffInfo"));
        Assert.Equal("Lives full (3)", LabelText(game, "LifePlusButtonOffInfo"));
        Assert.Equal("10 more coins needed", LabelText(game, "ScoreUpButtonOffInfo"));
        Assert.Equal("60 more coins needed", LabelText(game, "ReViewButtonOffInfo"));
        Assert.False(game.Shown("ScoreUpButton"));

        game.Tap("adButton"); // the reward (50) arrives while the shop is still open
        Assert.True(game.RunUntil(() => game.Coins.Coins == 60, 30));
        game.Run();
        Assert.True(game.Shown("ScoreUpButton"), "the shop did not follow the new balance");
        Assert.Equal("10 more coins needed", LabelText(game, "ReViewButtonOffInfo"));
        Assert.Equal(OfferState.Held, ShopRules.PowerUpOffer(1000, ShopRules.HintPrice, held: true));
    }

    [Fact]
    public void During_a_game_the_panel_reads_as_a_pause_panel_with_resume_first()
    {
        using var game = ShopSteps.Guest();
        game.OpenShop();
        Assert.Equal(game.Text(ShopPanel.ShopTitle), LabelText(game, "shopTitle"));
        Assert.False(game.Shown("resumeButton"));
        game.CloseShop();

        game.StartGame();
        game.OpenShop("StopButton");
        Assert.Equal(game.Text(ShopPanel.PausedTitle), LabelText(game, "shopTitle"));
        Assert.Equal("ui/pause", game.Object("shopIcon").GetComponent<Image>()!.Picture!.Path);
        var controls = new[] { "resumeButton", "retryButton", "menuButton", "pauseSkins" };
        foreach (var name in controls)
            Assert.True(game.Shown(name), $"{name} is not on the pause panel");
        var offersTop = game.Object("ShopItems").WorldRect.Top;
        foreach (var name in controls)
            Assert.True(game.Object(name).WorldRect.Bottom < offersTop, $"{name} is not above the offers");
        Assert.True(game.Object("resumeButton").WorldRect.Bottom <= game.Object("retryButton").WorldRect.Top);

        game.Tap("resumeButton");
        Assert.False(game.ShownSelf("ShopUI"));
        Assert.Equal(1f, game.TimeScale());
    }
}
