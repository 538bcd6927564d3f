using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>Rewarded video ads from the shop's ad offer: requests, the 50-coin reward, the log, and the full-window ad.</summary>
public sealed class OnlineAdTests
{
    private static void WatchAd(GameHarness game)
    {
        game.OpenShop();
        game.Tap("adButton");
        game.Run(3);
        game.CloseShop();
    }

    /// <summary>
    /// Each rewarded event pays exactly 50 coins whatever the network announces, two events pay 100,
    /// a view closed early pays nothing; a new ad is requested after every close. Every step is logged
    /// at information level with the fixed texts.
    /// </summary>
    [Fact]
    public void Rewards_pay_50_each_and_every_close_requests_the_next_ad()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        Assert.Single(game.Ads.LoadRequests);

        game.Ads.Reward = new AdReward("gems", 1000);
        WatchAd(game);
        Assert.Equal(250, game.Coins.Coins);
        Assert.Equal(2, game.Ads.LoadRequests.Count);

        game.Ads.ShowAnswer = Answer.Pending; // the network pays twice before the close
        game.OpenShop();
        game.Tap("adButton");
        game.Ads.RaiseRewarded(new AdReward("coins", 0));
        game.Run(2);
        game.Ads.Pending.Single().Succeed();
        game.Run(3);
        game.CloseShop();
        Assert.Equal(350, game.Coins.Coins);
        Assert.Equal(3, game.Ads.LoadRequests.Count);

        game.Ads.ShowAnswer = Answer.Cancel; // closed before the end
        WatchAd(game);
        Assert.Equal(350, game.Coins.Coins);
        Assert.Equal(4, game.Ads.LoadRequests.Count);
        Assert.Equal(3, game.Ads.ShowCalls);
        Assert.Equal("350", game.Screens.MoneyScore!.Text);

        game.Ads.RaiseLeavingApplication();
        game.Run(2);

        var unit = "I: 유닛아이디 : local-rewarded";
        var view = new[] { "I: View Ad", "I: OnAdOpening", "I: OnAdStarted" };
        var expected = new List<string> { unit, "I: OnAdLoaded" };
        expected.AddRange(view.Concat(new[] { "I: OnAdRewarded", "I: OnAdClosed", unit, "I: OnAdLoaded" }));
        expected.AddRange(view.Concat(new[] { "I: OnAdRewarded", "I: OnAdRewarded", "I: OnAdClosed", unit, "I: OnAdLoaded" }));
        expected.AddRange(view.Concat(new[] { "I: OnAdClosed", unit, "I: OnAdLoaded", "I: OnAdLeavingApplication" }));
        Assert.Equal(expected, game.LogLines().Where(l => l.Contains("Ad", StringComparison.Ordinal) || l.Contains("유닛", StringComparison.Ordinal)));
        Assert.Empty(game.LogLines(LogLevel.Error));
    }

    /// <summary>
    /// With no ad loaded, the view request logs "Ad is Not Loaded", shows and pays nothing, and requests
    /// an ad; a failed load is logged and not retried on its own.
    /// </summary>
    [Fact]
    public void A_view_with_no_ad_loaded_requests_one()
    {
        using var game = new GameHarness();
        game.Ads.LoadAnswer = Answer.Fail("no fill"); // too late for the start's request, which already succeeded
        game.PlayAsGuest();
        WatchAd(game); // uses the loaded ad; the request after its close fails
        Assert.Equal(250, game.Coins.Coins);
        game.Run(30);
        Assert.Equal(2, game.Ads.LoadRequests.Count);
        Assert.Contains("I: OnAdFailedToLoad", game.LogLines());

        WatchAd(game);
        Assert.Equal(250, game.Coins.Coins);
        Assert.Equal(1, game.Ads.ShowCalls);
        Assert.Equal(3, game.Ads.LoadRequests.Count);
        Assert.Equal(new[] { "I: Ad is Not Loaded", "I: 유닛아이디 : local-rewarded", "I: OnAdFailedToLoad" }, game.LogLines()[^3..]);

        game.Ads.LoadAnswer = Answer.Succeed;
        WatchAd(game); // asks again: this request loads, but the player has to ask once more
        Assert.Equal(250, game.Coins.Coins);
        WatchAd(game);
        Assert.Equal(300, game.Coins.Coins);
    }

    /// <summary>Test mode without a device id switches to the sample unit for good; with one it names the test devices.</summary>
    [Theory]
    [InlineData(false, "", "local-rewarded", new string[0])]
    [InlineData(true, "", "sample-rewarded", new string[0])]
    [InlineData(true, "device-42", "local-rewarded", new[] { "SIMULATOR", "device-42" })]
    public void Test_mode_picks_the_unit_and_the_test_devices(bool testMode, string device, string unit, string[] testDevices)
    {
        var settings = new GameSettings { AdTestMode = testMode, AdTestDevice = device, AdSampleUnitId = "sample-rewarded" };
        using var game = new GameHarness(settings: settings);
        Assert.Equal(new[] { "local-app" }, game.Ads.AppIds);
        game.PlayAsGuest();
        WatchAd(game);
        Assert.Equal(2, game.Ads.LoadRequests.Count);
        Assert.All(game.Ads.LoadRequests, r =>
        {
            Assert.Equal(unit, r.UnitId);
            Assert.Equal(testDevices, r.Request.TestDevices);
        });
        Assert.Equal(2, game.LogLines().Count(l => l == "I: 유닛아이디 : " + unit));
    }

    /// <summary>
    /// The full-window ad counts real time, so it runs while the game is paused, and pays only when its
    /// countdown runs out; its close button ends it early. Either way it reports once and goes away.
    /// </summary>
    [Fact]
    public void The_ad_screen_counts_down_or_closes_early()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        game.OpenShop();
        Assert.Equal(0f, game.TimeScale());

        var results = new List<bool>();
        presenter.ShowAd(2f, results.Add);
        game.Run();
        Assert.True(game.Shown("adScreen"));
        var countdown = game.Object("adCountdown").GetComponent<Platform.Ui.Label>()!;
        Assert.Equal("Reward in 2", countdown.Text);
        game.Run(28);
        Assert.Equal("Reward in 2", countdown.Text);
        game.Run(); // frame 30: one second gone
        Assert.Equal("Reward in 1", countdown.Text);
        game.Run(29);
        Assert.Empty(results);
        Assert.True(game.Shown("adScreen"));
        game.Run(); // the 60th frame: two seconds at 1/30 s, with the game time frozen
        Assert.Equal(new[] { true }, results);
        game.Run(5);
        Assert.Equal(new[] { true }, results);
        Assert.False(game.ShownSelf("adScreen"));

        results.Clear();
        presenter.ShowAd(30f, results.Add);
        game.Run(10);
        game.Tap("adClose");
        game.Run(5);
        Assert.Equal(new[] { false }, results);
        Assert.False(game.ShownSelf("adScreen"));
        Assert.True(game.Shown("ShopUI")); // the tap went to the ad's button, not to the shop behind it
        Assert.Equal(200, game.Coins.Coins);
    }
}
