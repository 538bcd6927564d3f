/*
 * Drives a real game through GameHarness and switches the window focus on its input to see when
 * play pauses by itself. One test loses the focus with taps open, finds that refocusing does not
 * resume, and resumes with Escape; the other loses it before a game has started. Each input change
 * is followed by Run, so the game has reacted before the asserts read it.
 */
using Mnemo.Platform.Core;

namespace Mnemo.Game.Tests;

/// <summary>The window losing the focus or being minimised during play.</summary>
public sealed class AutoPauseTests
{
    [Fact]
    public void Losing_the_window_mid_game_opens_the_pause_panel_and_only_the_player_resumes()
    {
        using var game = new GameHarness(seed: 3);
        game.PlayAsGuest();
        game.StartGame();
        game.WaitForTaps();
        var shop = game.Object("ShopUI");
        var input = game.Engine.Input;

        input.SetWindowFocused(false);
        game.Run();
        Assert.True(shop.ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        Assert.False(game.Sequence.canClick);

        // Coming back, or losing the window again while paused, changes nothing.
        input.SetWindowFocused(true);
        game.Run(10);
        input.SetWindowFocused(false);
        game.Run();
        input.SetWindowFocused(true);
        game.Run(10);
        Assert.True(shop.ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);

        // Escape undoes all three effects of the pause: the open panel, the zero time scale and
        // the closed taps.
        input.PressKey(Key.Escape);
        game.Run();
        Assert.False(shop.ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
        Assert.True(game.Sequence.canClick);
    }

    [Fact]
    public void Losing_the_window_outside_play_pauses_nothing()
    {
        using var game = new GameHarness(seed: 3);
        game.PlayAsGuest();
        game.Engine.Input.SetWindowFocused(false);
        game.Run();
        Assert.False(game.Object("ShopUI").ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);
    }
}
