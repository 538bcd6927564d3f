using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Tests;

/// <summary>
/// What a player with the keyboard alone meets: Escape goes back one step from every screen, only
/// controls take the focus, and the focus starts where the screen's business is.
/// </summary>
public sealed class KeyboardWayBackTests
{
    [Fact]
    public void Escape_on_the_result_goes_back_to_the_start_screen()
    {
        using var game = new GameHarness(seed: 3);
        game.PlayAsGuest();
        game.PlayAndLose(levels: 1);
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));

        Press(game, Key.Escape);

        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.True(game.Object("tapToStart").ActiveInHierarchy);
        Assert.False(game.Object("reStartBtn").ActiveInHierarchy);
    }

    [Fact]
    public void Escape_from_the_statistics_goes_back_to_the_settings()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        game.Tap("settingsButton");
        game.Run(2);
        game.Tap("statsButton");
        Assert.True(game.RunUntil(() => game.Object("statsScreen").ActiveSelf, 10));

        Press(game, Key.Escape);

        Assert.False(game.Object("statsScreen").ActiveSelf);
        Assert.True(game.Object("settingsUI").ActiveSelf);
        Press(game, Key.Escape);
        Assert.False(game.Object("settingsUI").ActiveSelf);
    }

    /// <summary>The start screen's coins answer a tap, but Tab walks its controls alone; the cards open with the focus on them.</summary>
    [Fact]
    public void Only_controls_take_the_focus_and_the_cards_start_with_it()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        Assert.True(game.Object("howToPlayCard").ActiveInHierarchy);
        Assert.Equal("howToPlayNext", game.Engine.Focus.Current?.Name);
        Assert.True(game.Object("howToPlayDim").ActiveInHierarchy);

        Press(game, Key.ShiftTab); // the first key shows the ring where the focus is
        Press(game, Key.ShiftTab);
        Assert.Equal("howToPlaySkip", game.Engine.Focus.Current?.Name);
        Press(game, Key.Enter);
        Assert.False(game.Object("howToPlayDim").ActiveInHierarchy);

        var visited = new HashSet<string>();
        for (var i = 0; i < 40; i++)
        {
            Press(game, Key.Tab);
            visited.Add(game.Engine.Focus.Current?.Name ?? "-");
        }
        Assert.DoesNotContain("decorCoin", visited);
        Assert.Contains("tapToStart", visited);
        Assert.Contains("settingsButton", visited);
    }

    /// <summary>Signed in as a guest with the keyboard, the first run's cards still take the focus from the screen behind them.</summary>
    [Fact]
    public void The_cards_take_the_focus_after_a_sign_in_made_with_the_keyboard()
    {
        using var game = new GameHarness();
        Assert.True(game.Engine.Focus.FocusOn(game.Object("GuestLogin")));
        Press(game, Key.Enter);
        Assert.True(game.RunUntil(() => !game.Object("loginCanvas").ActiveSelf, 60), "the guest sign-in did not finish");
        game.Run(2);

        Assert.True(game.Object("howToPlayCard").ActiveInHierarchy);
        Assert.Equal("howToPlayNext", game.Engine.Focus.Current?.Name);
        Press(game, Key.ShiftTab);
        Assert.Equal("howToPlaySkip", game.Engine.Focus.Current?.Name);
    }

    /// <summary>On the grid the arrows stay on the grid: at its right edge Right goes nowhere, not to a button beside it.</summary>
    [Fact]
    public void The_arrows_keep_to_the_grid_at_its_edge()
    {
        using var game = ShopSteps.Guest(coins: 0);
        game.PlayTo(level: 1);
        for (var i = 0; i < 8; i++)
            Press(game, Key.Right);
        var edge = game.Engine.Focus.Current?.GetComponent<ChangePic>();
        Assert.NotNull(edge);
        Assert.Equal(5, edge.TileIndex % 6); // six tiles a row
    }

    /// <summary>The start screen says the best score so far, and not during a game; before any there is no line.</summary>
    [Fact]
    public void The_start_screen_shows_the_best_score()
    {
        var preferences = new Platform.Storage.MemoryPreferences();
        using (var first = ShopSteps.Guest(preferences: preferences))
            Assert.False(first.Object("startBestText").ActiveSelf);
        preferences.SetInt(Screens.GameSummary.BestKey, 7);
        using var game = ShopSteps.Guest(preferences: preferences);
        game.Run();
        Assert.True(game.Object("startBestText").ActiveInHierarchy);
        Assert.Equal("Best: 7", game.Object("startBestText").GetComponent<Mnemo.Platform.Ui.Label>()!.Text);
        game.PlayTo(level: 1);
        Assert.False(game.Object("startBestText").ActiveSelf);
    }

    /// <summary>M leaves a sign on the screen for a moment, saying what it did.</summary>
    [Fact]
    public void The_mute_key_says_what_it_did()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        Press(game, Key.M);
        Assert.True(game.Object("toastPill").ActiveInHierarchy);
        Assert.Equal(game.Text("SoundOffNote"), game.Object("toastText").GetComponent<Mnemo.Platform.Ui.Label>()!.Text);
        Press(game, Key.M);
        Assert.Equal(game.Text("SoundOnNote"), game.Object("toastText").GetComponent<Mnemo.Platform.Ui.Label>()!.Text);
        game.RunSeconds(Screens.Toast.ShowSeconds + 0.1);
        Assert.False(game.Object("toastPill").ActiveSelf);
    }

    private static void Press(GameHarness game, Key key)
    {
        game.Engine.Input.PressKey(key);
        game.Run();
    }
}
