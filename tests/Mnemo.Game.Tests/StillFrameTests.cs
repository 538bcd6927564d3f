using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Replay;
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

    /// <summary>
    /// A watched replay: its still stretches are not drawn again either. The player thinks for three
    /// seconds before the first tap, so the watched game waits there with nothing moving but the
    /// controls' bar and time; the watch is paused for three seconds; the watched game ends on its
    /// game-over screen. Each frame is recorded as the window records a watch (the watched game's
    /// picture and the controls', and both cameras), and every frame not drawn must show its own picture.
    /// </summary>
    [Fact]
    public void A_watched_game_is_not_drawn_again_while_paused_or_waiting_for_a_tap()
    {
        var kept = new Dictionary<string, byte[]>();
        using var game = new GameHarness(seed: 5);
        GameRecorder.SeededFromEngine(game.Engine, GameBuild.Current, log => kept["game.replay"] = GameLogCodec.Write(log));
        var watch = new GameWatch(game.Engine, prefs => new HeadlessHost(seed: null, preferences: prefs, recordAudio: false).Engine,
            name => kept.TryGetValue(name, out var bytes) ? bytes : null);
        game.PlayAsGuest();
        game.StartGame();
        game.WaitForTaps();
        game.Run(90);
        game.TapTile(game.Sequence.z[0]);
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 120));

        watch.WatchKept("game.replay");
        var watched = watch.Current ?? throw new InvalidOperationException("no watch began");
        var window = new WatchWindow(watched);
        var sequence = watched.Engine!.AllObjects.Select(o => o.GetComponent<Grid.PickRandom>()).First(p => p is not null)!;
        window.Until(() => sequence.canClick);
        // Once the turn's cue has popped, the bar and the time move four times a second at most.
        window.Frames(30);
        Assert.InRange(window.DrawnOver(60), 1, 12);
        window.Key(Key.Space);
        Assert.True(watched.Paused);
        window.AssertStill();
        window.Key(Key.Space);
        window.Until(() => watched.Over);
        window.Frames(90);
        window.AssertStill();

        Assert.True(window.Behind.Count == 0, string.Join("\n", window.Behind));
        Assert.True(window.Drawn > 30, $"only {window.Drawn} frames drawn of {window.Frame}");
        watch.Back();
    }

    /// <summary>
    /// A window frame by frame: ticks, records and draws (or not) as the loop does, beside a plain
    /// recording of what a window drawing every frame shows.
    /// </summary>
    private abstract class Recorder(bool decorationsMove)
    {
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

        public abstract void Key(Key key);

        /// <summary>One frame of the program: input and ticks.</summary>
        protected abstract void Tick();

        /// <summary>What a window drawing every frame shows now.</summary>
        protected abstract List<string> Shown();

        /// <summary>Records the frame as the window does and says whether it draws it.</summary>
        protected abstract bool Decide();

        /// <summary>Draws the recorded frame (to nothing: only the pictures' bookkeeping counts).</summary>
        protected abstract void Draw();

        /// <summary>The frame's number in the engine that shows, for messages.</summary>
        protected abstract long EngineFrame { get; }

        protected void Step()
        {
            Tick();
            Frame++;
            var now = Shown();
            if (Decide())
            {
                Draw();
                _changes.Add($"frame {EngineFrame}: " + string.Join(" | ", now.Except(_shown).Take(2)));
                _shown = now;
                Drawn++;
            }
            else if (!now.SequenceEqual(_shown) && !(decorationsMove && _previous.SequenceEqual(_shown)))
            {
                Behind.Add($"frame {EngineFrame}: " + string.Join(" | ", now.Except(_shown).Take(3)));
            }
            _previous = now;
        }
    }

    /// <summary>The game's own window.</summary>
    private sealed class Window(GameHarness game, bool decorationsMove) : Recorder(decorationsMove)
    {
        private readonly FramePicture _picture = new();

        public void Tap(string name)
        {
            var target = MnemoGame.FindTapTarget(game.Engine, name) ?? throw new InvalidOperationException($"'{name}' is not there to tap.");
            game.Host.QueueClick(new Vector2(target.WorldPosition.X, target.WorldPosition.Y));
            Frames(2);
        }

        public void TapTile(int k) => Tap("tile:" + k);

        public override void Key(Key key)
        {
            game.Engine.Input.PressKey(key);
            Step();
        }

        protected override void Tick() => game.Run();

        protected override List<string> Shown() => Calls.Of(game.Engine);

        protected override bool Decide()
        {
            _picture.Clear();
            game.Engine.Render(_picture);
            return _picture.Decide(game.Engine.TargetFrameRate, forced: false);
        }

        protected override void Draw() => _picture.DrawTo(new Calls());

        protected override long EngineFrame => game.Engine.Time.Frame;
    }

    /// <summary>The window while a game is watched: the watched game and its controls, each on its camera.</summary>
    private sealed class WatchWindow(WatchedGame watched) : Recorder(decorationsMove: true)
    {
        private static readonly Vector2 Size = new(540, 960);
        private readonly WatchPictures _pictures = new();
        private readonly Input _input = new();

        public override void Key(Key key)
        {
            _input.PressKey(key);
            Step();
        }

        protected override void Tick()
        {
            _input.Sample();
            watched.Controls.Layout(Size);
            watched.Controls.Handle(_input);
            watched.RunFrame(Size);
        }

        protected override List<string> Shown()
        {
            var engine = watched.Engine!;
            var calls = Calls.Of(engine);
            calls.Add($"game camera {engine.Camera.Origin} {engine.Camera.ViewportSize} {engine.Camera.Canvas}");
            calls.Add($"controls camera {watched.Controls.Camera.Origin} {watched.Controls.Camera.ViewportSize} {watched.Controls.Camera.Canvas}");
            var controls = new Calls();
            watched.Controls.Draw(controls);
            calls.AddRange(controls.All);
            return calls;
        }

        protected override bool Decide() => _pictures.Decide(watched, forced: false);

        protected override void Draw()
        {
            _pictures.Game.DrawTo(new Calls());
            _pictures.Controls.DrawTo(new Calls());
        }

        protected override long EngineFrame => watched.Engine!.Time.Frame;
    }

    /// <summary>Every call as text, numbers in full.</summary>
    private sealed class Calls : IRenderer
    {
        private readonly List<string> _calls = [];

        public List<string> All => _calls;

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
