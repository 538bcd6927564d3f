using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>Whole games played with the keyboard alone and with the gamepad alone, through the engine's input and focus.</summary>
public sealed class KeyboardPadPlayTests
{
    /// <summary>Presses one key (or one pad button) and runs a frame.</summary>
    private sealed class Player(GameHarness game, bool pad)
    {
        public void Press(Key key)
        {
            if (pad && PadFor(key) is { } button)
                game.Engine.Input.PressPad(button);
            else
                game.Engine.Input.PressKey(key);
            game.Run();
        }

        private static PadButton? PadFor(Key key) => key switch
        {
            Key.Up => PadButton.Up,
            Key.Down => PadButton.Down,
            Key.Left => PadButton.Left,
            Key.Right => PadButton.Right,
            Key.Enter => PadButton.A,
            Key.Escape => PadButton.B,
            Key.P => PadButton.Start,
            _ => null,
        };

        public SceneObject? Focused => game.Engine.Focus.Current;

        /// <summary>Moves the focus with the arrows (the d-pad) until <paramref name="name"/> has it.</summary>
        public void FocusWithArrows(string name)
        {
            var target = game.Object(name);
            for (var step = 0; step < 24 && Focused != target; step++)
            {
                if (Focused is null)
                {
                    Press(Key.Down);
                    continue;
                }
                var d = target.WorldRect.Center - Focused.WorldRect.Center;
                Press(Math.Abs(d.X) > Math.Abs(d.Y) ? (d.X > 0 ? Key.Right : Key.Left) : (d.Y > 0 ? Key.Down : Key.Up));
            }
            Assert.Equal(target, Focused);
        }

        /// <summary>Enter, Space or A on what has the focus, then the frame that lets a tap go.</summary>
        public void PressFocused(string name)
        {
            Assert.Equal(name, Focused?.Name);
            Press(Key.Enter);
            game.Run();
        }

        public void TapTile(int k)
        {
            FocusWithArrows("tile" + k);
            PressFocused("tile" + k);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_game_is_played_without_the_mouse(bool pad)
    {
        using var game = new GameHarness(seed: 5);
        var player = new Player(game, pad);

        player.FocusWithArrows("GuestLogin");
        player.PressFocused("GuestLogin");
        Assert.True(game.RunUntil(() => !game.Object("loginCanvas").ActiveSelf, 60));
        // The first run's cards take the focus when the sign-in panel goes; put away, they give it to the start screen's main button.
        game.Run(2);
        Assert.Equal("howToPlayNext", player.Focused?.Name);
        player.Press(Key.Escape);
        Assert.True(game.RunUntil(() => !game.Object("howToPlayCard").ActiveInHierarchy, 30), "the cards stayed");
        game.Run(2);
        Assert.Equal("tapToStart", player.Focused?.Name);
        player.PressFocused("tapToStart");
        Assert.True(game.RunUntil(() => game.Manager.GameState == GameState.Playing, 200));

        for (var level = 1; level <= 2; level++)
        {
            game.WaitForTaps();
            foreach (var tile in game.CurrentSequence)
                player.TapTile(tile);
            Assert.True(game.RunUntil(() => game.Judge.numberOfHit == level + 1, 120));
        }
        Assert.True(game.RunUntil(() => game.Score.Score == 3, 30));

        // Pause and resume from the keys alone; taps stay shut while paused.
        game.WaitForTaps();
        player.Press(Key.P);
        Assert.True(game.Object("ShopUI").ActiveSelf);
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        player.Press(Key.Escape);
        Assert.False(game.Object("ShopUI").ActiveSelf);
        Assert.Equal(1f, game.Engine.Time.TimeScale);

        player.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 120));
        Assert.Equal(2, game.Score.Score);
        Assert.True(game.RunUntil(() => player.Focused?.Name == "reStartBtn", 5));
        player.PressFocused("reStartBtn");
        Assert.Equal(GameState.Prepare, game.Manager.GameState);

        var taps = game.Events("tap").Select(e => (string?)e["verdict"]).ToArray();
        Assert.Equal(new[] { "correct", "correct", "correct", "wrong" }, taps);
        var focusOnTiles = game.Events("focus").Where(e => e["tile"] is not null).ToArray();
        Assert.NotEmpty(focusOnTiles);
        Assert.All(focusOnTiles, e => Assert.Equal("tile" + (int)e["tile"]!, (string?)e["name"]));
    }
}
