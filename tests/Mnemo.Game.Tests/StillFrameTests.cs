using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Storage;

namespace Mnemo.Game.Tests;

/// <summary>
/// The window draws a frame only when its picture changed. The real game plays on the headless
/// host while every frame's picture is taken twice: by a plain recorder of the test's own (what a
/// window drawing every frame shows) and by the window's <see cref="FramePicture"/>, which decides
/// whether to draw. Wherever a frame is not drawn, the picture left on screen must be that frame's
/// own, or, for the decorations alone, at most one frame old.
/// </summary>
public sealed class StillFrameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Still_screens_are_not_drawn_again_and_what_moves_is_drawn_as_it_moves(bool lessMotion)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(ComfortSettings.ReduceMotionKey, lessMotion ? 1 : 0);
        using var game = new GameHarness(preferences: prefs);
        var window = new Window(game, decorationsMove: !lessMotion);
        window.Tap("GuestLogin");
        window.Until(() => !game.Object("loginCanvas").ActiveSelf);

        // The start screen: its coins and the start control move for the eye alone, 15 times a second.
        if (lessMotion)
            window.AssertStill();
        else
            Assert.InRange(window.DrawnOver(90), 40, 50);

        // A focus ring shown by the keyboard, a panel opened and closed: drawn as they change.
        var beforeRing = window.Drawn;
        window.Key(Key.Tab);
        window.Frames(1);
        Assert.True(window.Drawn > beforeRing, "the focus ring was not drawn");
        // A panel open over the start screen: its decorations stand still too.
        window.Tap("settingsButton");
        window.Frames(60);
        window.AssertStill();
        window.Tap("settingsClose");
        window.Tap("tapToStart");
        window.Until(() => game.Sequence.canClick);
        // Waiting for the first tap, once the turn's cue has popped: nothing moves.
        window.Frames(30);
        window.AssertStill();
        window.TapTile(game.Sequence.z[0]);
        window.Until(() => game.Sequence.canClick);

        window.Tap("StopButton");
        window.Frames(60);
        window.AssertStill();
        window.Tap("shopClose");

        window.Until(() => game.Sequence.canClick);
        window.TapTile(game.WrongTile());
        window.Until(() => game.Manager.GameState == GameState.GameOver);
        window.Frames(90);
        window.AssertStill();
        // Again from the start screen, behind a fade: only colours change, frame by frame.
        window.Tap("reStartBtn");
        window.Frames(60);

        Assert.True(window.Behind.Count == 0, string.Join("\n", window.Behind));
        Assert.True(window.Drawn > 60, $"only {window.Drawn} frames drawn of {window.Frame}");
    }

    /// <summary>The game's window, frame by frame: ticks, records and draws (or not) as the loop does.</summary>
    private sealed class Window(GameHarness game, bool decorationsMove)
    {
        private readonly FramePicture _picture = new();
        private List<string> _shown = [];
        private List<string> _previous = [];

        /// <summary>What each frame drawn changed, for the message of a screen that should have stood still.</summary>
        private readonly List<string> _changes = [];

        public int Drawn { get; private set; }
        public int Frame { get; private set; }

        /// <summary>The frames whose picture the screen did not show (moving decorations may be a frame behind).</summary>
        public List<string> Behind { get; } = [];

        /// <summary>Three seconds in which the screen is drawn no more than the refresh of a still window.</summary>
        public void AssertStill()
        {
            _changes.Clear();
            Assert.True(DrawnOver(90) <= 1, "drawn again, changed:\n" + string.Join("\n", _changes));
        }

        public int DrawnOver(int frames)
        {
            var before = Drawn;
            Frames(frames);
            return Drawn - before;
        }

        public void Frames(int frames)
        {
            for (var i = 0; i < frames; i++)
                Step();
        }

        public void Until(Func<bool> condition)
        {
            for (var i = 0; i < 3000 && !condition(); i++)
                Step();
            Assert.True(condition(), "the game never got there");
        }

        public void Tap(string name)
        {
            var target = MnemoGame.FindTapTarget(game.Engine, name) ?? throw new InvalidOperationException($"'{name}' is not there to tap.");
            game.Host.QueueClick(new Vector2(target.WorldPosition.X, target.WorldPosition.Y));
            Frames(2);
        }

        public void TapTile(int k) => Tap("tile:" + k);

        public void Key(Key key)
        {
            game.Engine.Input.PressKey(key);
            Step();
        }

        private void Step()
        {
            game.Run();
            Frame++;
            var now = Calls.Of(game.Engine);
            _picture.Clear();
            game.Engine.Render(_picture);
            if (_picture.Decide(game.Engine.TargetFrameRate, forced: false))
            {
                _picture.DrawTo(new Calls());
                _changes.Add($"frame {game.Engine.Time.Frame}: " + string.Join(" | ", now.Except(_shown).Take(2)));
                _shown = now;
                Drawn++;
            }
            else if (!now.SequenceEqual(_shown) && !(decorationsMove && _previous.SequenceEqual(_shown)))
            {
                Behind.Add($"frame {game.Engine.Time.Frame}: " + string.Join(" | ", now.Except(_shown).Take(3)));
            }
            _previous = now;
        }
    }

    /// <summary>Every call as text, numbers in full.</summary>
    private sealed class Calls : IRenderer
    {
        private readonly List<string> _calls = [];

        public static List<string> Of(Engine engine)
        {
            var calls = new Calls();
            engine.Render(calls);
            return calls._calls;
        }

        public void FillRect(RectF rect, Color4 color, float cornerRadius) => _calls.Add($"fill {rect} {color} {cornerRadius:R}");

        public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness) =>
            _calls.Add($"stroke {rect} {color} {cornerRadius:R} {thickness:R}");

        public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees) =>
            _calls.Add($"picture {picture.Path} {rect} {tint} {rotationDegrees:R}");

        public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold) =>
            _calls.Add($"text '{text}' {rect} {fontSize:R} {color} {align} {bold}");
    }
}
