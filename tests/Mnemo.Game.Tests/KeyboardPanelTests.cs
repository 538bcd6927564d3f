using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Tests;

/// <summary>The panels the start screen opens come down again with Escape alone, whichever way the scene hands them to the keys.</summary>
public sealed class KeyboardPanelTests
{
    /// <summary>The leaderboard is opened by the online services (through the game's presenter), not by a tap of its own.</summary>
    private const string ThroughServices = "services";

    [Theory]
    [InlineData(ThroughServices, "leaderboardScreen")]
    [InlineData("settingsButton", "settingsUI")]
    [InlineData("skinsButton", "SkinShop")]
    [InlineData("HeaderShop", "ShopUI")]
    public void Escape_closes_the_panel_and_leaves_the_start_screen_as_it_was(string opener, string panel)
    {
        using var game = new GameHarness(seed: 2);
        game.PlayAsGuest();
        if (opener == ThroughServices)
            MnemoGame.CreatePresenter(game.Engine).ShowLeaderboard(new LeaderboardPage([new(1, "ann", 4, false)], null, 1));
        else
            game.Tap(opener);
        Assert.True(game.RunUntil(() => game.Object(panel).ActiveSelf, 10), $"{opener} did not open {panel}");

        game.Engine.Input.PressKey(Key.Escape);
        game.Run();
        Assert.False(game.Object(panel).ActiveSelf, $"Escape left {panel} open");
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.True(game.Object("tapToStart").ActiveInHierarchy);
    }

    /// <summary>Tab walks the pause panel in the order it reads: its close button, Resume, Retry, Menu and Skins, then the offers.</summary>
    [Fact]
    public void Tab_walks_the_pause_panel_from_top_to_bottom()
    {
        using var game = ShopSteps.Guest(coins: 500);
        game.PlayTo(level: 1);
        game.OpenShop("StopButton");
        var visited = new List<string>();
        for (var i = 0; i < 7; i++)
        {
            game.Engine.Input.PressKey(Key.Tab);
            game.Run();
            visited.Add(game.Engine.Focus.Current?.Name ?? "-");
        }
        Assert.Equal(["shopClose", "resumeButton", "retryButton", "menuButton", "pauseSkins"], visited.SkipWhile(n => n != "shopClose").Take(5));
    }
}
