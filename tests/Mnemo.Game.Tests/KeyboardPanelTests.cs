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

    /// <summary>
    /// The pause panel opens on Resume, however it was opened and whatever had the focus the last time;
    /// Tab walks on in the order it reads (Retry, Menu, Skins, then the offers), Shift+Tab goes back to
    /// its close button, and Resume gives the focus back to the tile the player was on.
    /// </summary>
    [Theory]
    [InlineData("StopButton")]
    [InlineData("P")]
    public void The_pause_panel_opens_on_resume_and_gives_the_focus_back_on_closing(string opener)
    {
        using var game = ShopSteps.Guest(coins: 500);
        game.PlayTo(level: 1);
        Press(game, Key.Right);
        Press(game, Key.Right);
        var tile = game.Engine.Focus.Current;
        Assert.NotNull(tile?.GetComponent<Mnemo.Game.Grid.ChangePic>());
        for (var round = 0; round < 2; round++)
        {
            if (opener == "P")
                Press(game, Key.P);
            else
                game.OpenShop("StopButton");
            Assert.True(game.RunUntil(() => game.Object("ShopUI").ActiveSelf, 10));
            Assert.Equal("resumeButton", game.Engine.Focus.Current?.Name);
            var visited = new List<string>();
            for (var i = 0; i < 4; i++)
            {
                Press(game, Key.Tab);
                visited.Add(game.Engine.Focus.Current?.Name ?? "-");
            }
            // After a pointer's press the first Tab only shows the ring, on Resume.
            Assert.Equal(["retryButton", "menuButton", "pauseSkins"], visited.SkipWhile(n => n == "resumeButton").Take(3));
            // The focus is left on an offer: the next opening must not start there.
            Press(game, Key.Escape);
            game.Run();
            Assert.False(game.Object("ShopUI").ActiveSelf);
            Assert.Same(tile, game.Engine.Focus.Current);
        }
        Press(game, Key.P);
        Press(game, Key.ShiftTab);
        Assert.Equal("shopClose", game.Engine.Focus.Current?.Name);
    }

    private static void Press(GameHarness game, Key key)
    {
        game.Engine.Input.PressKey(key);
        game.Run();
    }
}
