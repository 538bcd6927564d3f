using Mnemo.Game.Online;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>
/// Quitting while the record store cannot write: the real scene asks first, with "Progress not
/// saved" and two answers the keyboard and the pad reach (wait, quit anyway), and quits by itself
/// once the store takes writes again. With nothing unsaved, or for a guest, a quit goes at once.
/// The note itself stands over every panel, where the shop used to hide it.
/// </summary>
public sealed class QuitGuardTests
{
    private static GameHarness SignedIn(SaveState state)
    {
        var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(OnlineSteps.Player, 500, OnlineSteps.NewSkins));
        game.SignInReturning();
        game.Database.SetSaveState(state);
        game.Run();
        return game;
    }

    private static string Text(GameHarness game, string key) => Localization.GameTexts.Of(game.Engine)[key];

    private static Label Message(GameHarness game) => game.Object("quitMessage").GetComponent<Label>()!;

    [Fact]
    public void A_quit_with_unsaved_progress_waits_by_the_keyboard_and_quits_once_it_is_stored()
    {
        using var game = SignedIn(SaveState.Failing);
        game.Tap("quitButton");
        game.Run();

        Assert.False(game.Host.Shell.QuitRequested);
        Assert.True(game.Object("quitDialog").ActiveInHierarchy);
        Assert.Equal(Text(game, QuitGuard.QuestionKey), Message(game).Text);
        Assert.Contains(game.Events("screen"), e => (string?)e["name"] == "quit");
        // The dialog keeps the focus: Wait has it, Enter presses it.
        Assert.Equal("quitWait", game.Engine.Focus.Current?.Name);
        game.Engine.Input.PressKey(Key.Enter);
        game.Run(2);
        Assert.Equal(Text(game, QuitGuard.WaitingKey), Message(game).Text);
        Assert.Equal("quitAnyway", game.Engine.Focus.Current?.Name);
        game.RunSeconds(5);
        Assert.False(game.Host.Shell.QuitRequested);
        // The store is asked to try again at once and every 2 s while the player waits, not after its own backoff.
        Assert.InRange(game.Database.RetriesAsked, 3, 4);

        game.Database.SetSaveState(SaveState.Saved);
        game.Run(2);
        Assert.True(game.Host.Shell.QuitRequested);
    }

    [Fact]
    public void Quit_anyway_quits_at_once_and_escape_is_the_safe_answer()
    {
        using var game = SignedIn(SaveState.Failing);
        Assert.True(MnemoGame.AskToQuit(game.Engine)); // the window's close button
        game.Run();
        game.Engine.Input.PressKey(Key.Escape);
        game.Run(2);
        Assert.Equal(Text(game, QuitGuard.WaitingKey), Message(game).Text);
        Assert.False(game.Host.Shell.QuitRequested);

        game.Engine.Input.PressKey(Key.Enter); // the focus is on "Quit anyway" now
        game.Run(2);
        Assert.True(game.Host.Shell.QuitRequested);
    }

    [Theory]
    [InlineData("saved", SaveState.Saved)]
    [InlineData("on its way", SaveState.Pending)]
    [InlineData("kept offline for the server", SaveState.Offline)]
    public void With_nothing_unsaved_a_quit_goes_at_once(string what, SaveState state)
    {
        using var game = SignedIn(state);
        Assert.False(MnemoGame.AskToQuit(game.Engine), what);
        game.Tap("quitButton");
        Assert.True(game.Host.Shell.QuitRequested, what);
        Assert.False(game.Object("quitDialog").ActiveSelf);
    }

    [Fact]
    public void A_guest_whose_progress_is_never_stored_quits_at_once()
    {
        using var game = new GameHarness();
        game.Database.SetSaveState(SaveState.Failing);
        game.PlayAsGuest();
        Assert.False(MnemoGame.AskToQuit(game.Engine));
    }

    [Fact]
    public void The_note_stands_over_every_panel()
    {
        using var game = SignedIn(SaveState.Failing);
        game.Tap("HeaderShop");
        game.Run(30);
        var canvas = game.Object("saveIndicator").Parent!;
        var order = canvas.Children.Select(c => c.Name).ToList();
        var note = order.IndexOf("saveIndicator");
        foreach (var panel in new[] { "ShopUI", "settingsUI", "SkinShop", "statsScreen", "leaderboardScreen", "signInDialog", "adScreen" })
            Assert.True(order.IndexOf(panel) is >= 0 and var i && i < note, $"{panel} is drawn over the note");
        Assert.True(game.Object("ShopUI").ActiveInHierarchy);
        Assert.True(game.Object("saveIndicator").FindChild("savePill")!.ActiveInHierarchy);
    }
}
