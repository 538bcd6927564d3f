using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>The note under the header follows the record store: "Progress not saved" while writing fails, nothing otherwise.</summary>
public sealed class SaveIndicatorTests
{
    [Fact]
    public void The_note_shows_while_writing_fails_and_goes_when_the_store_takes_writes_again()
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(OnlineSteps.Player, 500, OnlineSteps.NewSkins));
        game.SignInReturning();
        var pill = game.Object("saveIndicator").FindChild("savePill")!;
        var text = pill.FindChild("saveText")!.GetComponent<Label>()!;
        Assert.False(pill.ActiveSelf);

        var seen = new List<(SaveState, bool, string)>();
        foreach (var state in new[] { SaveState.Pending, SaveState.Failing, SaveState.Failing, SaveState.Saved, SaveState.Failing })
        {
            game.Database.SetSaveState(state);
            game.Run();
            seen.Add((state, pill.ActiveInHierarchy, text.Text));
        }
        Assert.Equal(new[]
        {
            (SaveState.Pending, false, ""),
            (SaveState.Failing, true, "Progress not saved"),
            (SaveState.Failing, true, "Progress not saved"),
            (SaveState.Saved, false, ""),
            (SaveState.Failing, true, "Progress not saved"),
        }, seen);

        // The note stays while the player goes on earning.
        game.EarnCoinByTap();
        Assert.True(pill.ActiveInHierarchy);
    }

    [Fact]
    public void Offline_stays_up_until_the_waiting_changes_are_stored_then_saved_shows_for_a_moment()
    {
        using var game = new GameHarness();
        game.Database.Seed(OnlineSteps.RecordPath(), OnlineSteps.RecordJson(OnlineSteps.Player, 500, OnlineSteps.NewSkins));
        game.SignInReturning();
        var pill = game.Object("saveIndicator").FindChild("savePill")!;
        var text = pill.FindChild("saveText")!.GetComponent<Label>()!;

        string Shown() => pill.ActiveInHierarchy ? text.Text : "";
        var seen = new List<string>();
        foreach (var state in new[] { SaveState.Offline, SaveState.Pending, SaveState.Offline, SaveState.Pending, SaveState.Saved })
        {
            game.Database.SetSaveState(state);
            game.Run();
            seen.Add(Shown());
            game.EarnCoinByTap(); // the game plays on meanwhile
        }
        Assert.Equal(["Offline", "Offline", "Offline", "Offline", "Saved"], seen);
        game.RunSeconds(1);
        Assert.Equal("Saved", Shown());
        game.RunSeconds(2);
        Assert.Equal("", Shown());

        // A change on its way without any wait offline says nothing, and nor does its arrival.
        game.Database.SetSaveState(SaveState.Pending);
        game.Run();
        game.Database.SetSaveState(SaveState.Saved);
        game.Run();
        Assert.Equal("", Shown());
    }

    [Fact]
    public void A_guest_whose_progress_is_never_stored_sees_no_note()
    {
        using var game = new GameHarness();
        game.Database.SetSaveState(SaveState.Failing);
        game.PlayAsGuest();
        game.Run();
        Assert.False(game.Object("saveIndicator").FindChild("savePill")!.ActiveSelf);
    }
}
