using Mnemo.Game.Screens;
using Mnemo.Platform.Ui;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>A held power-up that cannot act right now looks disabled, and a press on it is answered with the reason.</summary>
public sealed class PowerUpRefusalTests
{
    [Fact]
    public void Replay_right_after_a_hint_looks_disabled_and_a_press_says_why_then_works_once_the_hint_is_back()
    {
        using var game = ShopSteps.Guest(coins: 200);
        ShopSteps.Buy(game, "Hint");
        ShopSteps.Buy(game, "ReView");
        game.StartGame();

        // The sequence is showing: neither works yet, and both say so.
        Assert.False(game.Sequence.canClick);
        game.Tap("ShopReView");
        Assert.Equal(game.Text(PowerUpBar.WaitForTurn), LabelText(game, "powerUpReason"));
        Assert.True(game.Shown("ShopReView"), "a refused press used the replay up");

        game.WaitForTaps();
        game.Tap("ShopHint");
        Assert.False(game.Shown("ShopHint"));
        var face = game.Object("ShopReView").GetComponent<Panel>()!;
        game.Run();
        Assert.Equal(Scenes.Theme.BackgroundDeep, face.Color); // the replay waits for the hint: dimmed
        game.Tap("ShopReView");
        Assert.Equal(game.Text(PowerUpBar.WaitForHint), LabelText(game, "powerUpReason"));
        Assert.True(game.Shown("ShopReView"));

        Assert.True(game.RunUntil(() => face.Color == Scenes.Theme.PanelLight, 60)); // the hint has turned back
        game.Tap("ShopReView");
        Assert.False(game.Shown("ShopReView"));
        Assert.True(game.RunUntil(() => LabelText(game, "powerUpReason") == "", 60)); // the reason goes away
    }
}
