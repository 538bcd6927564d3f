using Mnemo.Game.Screens;
using Mnemo.Platform.Ui;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>What the play screen tells the player: whose turn it is, how far the taps have got, and what a miss cost.</summary>
public sealed class PlayCueTests
{
    [Fact]
    public void The_hint_line_switches_to_the_players_turn_when_taps_open_and_the_counter_shows_the_total()
    {
        using var game = new GameHarness(seed: 3);
        game.PlayAsGuest();
        game.StartGame();
        game.PlayLevel();
        Assert.True(game.RunUntil(() => game.Sequence.countPics >= 1, 200)); // level 2 is being shown
        Assert.False(game.Sequence.canClick);
        Assert.Equal(game.Text(TurnCue.WatchText), LabelText(game, "mouseCheck"));
        Assert.Equal("0 / 2", game.Screens.countText!.Text);

        game.WaitForTaps();
        game.Run();
        Assert.Equal(game.Text(TurnCue.TapText), LabelText(game, "mouseCheck"));
        Assert.NotEqual(game.Object("mouseCheck").GetComponent<Label>()!.Color, Scenes.Theme.Muted);
        game.TapTile(game.Sequence.z[0]);
        Assert.Equal("1 / 2", game.Screens.countText!.Text);
        game.TapTile(game.Sequence.z[1]);
        game.Run();
        Assert.Equal(game.Text(TurnCue.WatchText), LabelText(game, "mouseCheck")); // the level is done: watch again
    }

    [Fact]
    public void A_wrong_tap_shows_red_and_a_cross_at_once_empties_the_lost_heart_and_pops_minus_one()
    {
        using var game = new GameHarness(seed: 6);
        ToFirstLevel(game);
        var wrong = game.WrongTile();
        var heart = game.Screens.Life1!;
        Assert.Equal("ui/heart", heart.Picture!.Path);

        game.Host.Press(game.Centre(Tile(game, wrong)));
        game.Run();
        game.Host.Release();
        Assert.Equal(game.Manager.wrongSelectionColor, ImageOf(game, wrong).Color);
        var mark = game.Object("wrongMark");
        Assert.True(mark.ActiveInHierarchy);
        Assert.Same(Tile(game, wrong), mark.Parent);

        Assert.True(game.RunUntil(() => game.Lives.LifeScore == 0, 10));
        game.Run();
        Assert.True(heart.Owner.ActiveInHierarchy);
        Assert.Equal("ui/heart_empty", heart.Picture!.Path);
        Assert.Equal("-1", LabelText(game, "scoreDrop"));
        // The line under the grid says what the tap cost, and stays on it while the game ends.
        Assert.Equal(game.Text(TurnCue.OutText), LabelText(game, "mouseCheck"));
        game.RunSeconds(0.9);
        Assert.Equal(game.Text(TurnCue.OutText), LabelText(game, "mouseCheck"));

        Assert.True(game.RunUntil(() => !mark.ActiveSelf, 40)); // gone when the tile turns face down
        Assert.Equal("", LabelText(game, "scoreDrop"));
    }
}
