using System.Globalization;
using System.Numerics;
using Mnemo.Game.Localization;
using Mnemo.Game.Scenes;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Game.Replays;

/// <summary>
/// The controls under a watched game: Back, pause and resume, the speed (1×, 2×, 4×), how far the
/// game has got and how long it is. They are the host's, not the watched game's (whose input is its
/// log): a click is a press and a release on the same control; Space or Enter pauses and resumes,
/// the right and left arrows go faster and slower, Escape or Backspace goes back (a pad's A, Start,
/// d-pad and B press those keys). Laid out in canvas units on a camera of their own over the whole
/// window, in a band at the canvas foot; the watched game is drawn in the space above it.
/// </summary>
public sealed class WatchControls
{
    /// <summary>A caption's characters are about this wide on average, as a share of the font size.</summary>
    private const float AverageCharWidth = 0.55f;

    private string? _hint;
    private string? _wrapped;
    private int _wrappedAt;

    private const float PortraitBand = 290;
    private const float LandscapeBand = 230;
    private const float ButtonHeight = 108;
    private const float BarHeight = 16;
    private const float BarStepsPerSecond = 4;
    private const float Margin = 40;

    private static readonly Color4 Band = Color4.Hex("#0D1220F2");

    private readonly WatchedGame _game;
    private WatchControl? _pressed;
    private string _timeText = "";
    private (int Shown, int Total) _timeShown = (-1, -1);

    internal WatchControls(WatchedGame game) => _game = game;

    /// <summary>The camera the controls are laid out and drawn on: the whole window.</summary>
    public Camera Camera { get; } = new();

    /// <summary>The window's part above the controls, in pixels, where the watched game is drawn.</summary>
    public RectF GameArea { get; private set; }

    public RectF BandRect { get; private set; }
    public RectF BackRect { get; private set; }
    public RectF PauseRect { get; private set; }
    public RectF SpeedRect { get; private set; }
    public RectF BarRect { get; private set; }
    public RectF TimeRect { get; private set; }
    public RectF HintRect { get; private set; }
    public RectF MessageRect { get; private set; }

    public string PauseCaption => _game.Texts[_game.Over ? "WatchOver" : _game.Paused ? "WatchPlay" : "WatchPause"];

    public string SpeedCaption => _game.Speed.ToString(CultureInfo.InvariantCulture) + "×";

    /// <summary>Places the controls for a window of <paramref name="window"/> pixels.</summary>
    public void Layout(Vector2 window)
    {
        Camera.ViewportSize = window;
        // A nearly square window's band is as narrow as a portrait one's: the hint takes a line of its own.
        var landscape = Camera.Shape == WindowShape.Wide;
        Camera.Canvas = Camera.CanvasFor(Camera.Shape);
        var half = Camera.Canvas / 2;
        var band = landscape ? LandscapeBand : PortraitBand;
        var top = half.Y - band;
        BandRect = new RectF(new Vector2(0, top + band / 2), new Vector2(Camera.Canvas.X, band));
        var left = -half.X + Margin;
        var width = Camera.Canvas.X - 2 * Margin;
        BarRect = new RectF(new Vector2(0, top + 45), new Vector2(width, BarHeight));
        var row = top + 45 + 30 + ButtonHeight / 2;
        BackRect = new RectF(new Vector2(left + 115, row), new Vector2(230, ButtonHeight));
        PauseRect = new RectF(new Vector2(left + 230 + 30 + 125, row), new Vector2(250, ButtonHeight));
        SpeedRect = new RectF(new Vector2(left + 230 + 30 + 250 + 30 + 85, row), new Vector2(170, ButtonHeight));
        TimeRect = new RectF(new Vector2(half.X - Margin - 130, row), new Vector2(260, ButtonHeight));
        // In portrait the hint has a line of its own under the buttons; in a wide window it fits between them and the time.
        var hintLeft = SpeedRect.Right + 40;
        HintRect = landscape
            ? new RectF(new Vector2((hintLeft + TimeRect.Left) / 2, row), new Vector2(TimeRect.Left - hintLeft, ButtonHeight))
            : new RectF(new Vector2(0, row + ButtonHeight / 2 + 45), new Vector2(width, 60));
        MessageRect = new RectF(new Vector2(0, -half.Y / 4), new Vector2(Math.Min(width, 900), 420));
        var bandTop = Camera.WorldToScreen(new Vector2(0, top)).Y;
        GameArea = new RectF(new Vector2(window.X / 2, Math.Max(1, bandTop) / 2), new Vector2(window.X, Math.Max(1, bandTop)));
    }

    /// <summary>Acts on this frame's input (sampled by the host): clicks on the controls, and their keys.</summary>
    public void Handle(Input input)
    {
        if (input.KeyPressed(Key.Escape) || input.KeyPressed(Key.Backspace))
        {
            _game.Back();
            return;
        }
        if (input.KeyPressed(Key.Space) || input.KeyPressed(Key.Enter) || input.KeyPressed(Key.P))
            _game.TogglePause();
        if (input.KeyPressed(Key.Right))
            _game.Faster();
        if (input.KeyPressed(Key.Left))
            _game.Slower();

        var at = Camera.ScreenToWorld(input.PointerScreenPosition);
        if (input.PointerPressedThisFrame)
            _pressed = Hit(at);
        if (input.PointerReleasedThisFrame)
        {
            var released = Hit(at);
            var pressed = _pressed;
            _pressed = null;
            if (pressed is { } control && released == control)
                Activate(control);
        }
    }

    /// <summary>The control at a canvas point, if it can be used now.</summary>
    public WatchControl? Hit(Vector2 at)
    {
        if (BackRect.Contains(at))
            return WatchControl.Back;
        if (_game.Session is null)
            return null;
        if (PauseRect.Contains(at) && !_game.Over)
            return WatchControl.Pause;
        if (SpeedRect.Contains(at))
            return WatchControl.Speed;
        return null;
    }

    private void Activate(WatchControl control)
    {
        switch (control)
        {
            case WatchControl.Back:
                _game.Back();
                break;
            case WatchControl.Pause:
                _game.TogglePause();
                break;
            case WatchControl.Speed:
                _game.NextSpeed();
                break;
        }
    }

    /// <summary>Draws the band of controls (and a watch's message) with a renderer set to <see cref="Camera"/>.</summary>
    public void Draw(IRenderer renderer)
    {
        if (_game.Message is { } message)
        {
            renderer.FillRect(MessageRect, Theme.Panel, Theme.Radius);
            renderer.StrokeRect(MessageRect, Theme.PanelOutline, Theme.Radius, 3);
            var inner = new RectF(MessageRect.Center, MessageRect.Size - new Vector2(80, 80));
            renderer.DrawText(_game.Texts["WatchCannot"], new RectF(inner.Center - new Vector2(0, 130), new Vector2(inner.Size.X, 80)),
                Theme.BodySize, Theme.Text, TextAlign.Center, true);
            // The renderer draws a line as it is given: the message is broken into lines that fit the card.
            var perLine = (int)(inner.Size.X / (Theme.CaptionSize * AverageCharWidth));
            if (_wrapped is null || _wrappedAt != perLine)
            {
                _wrapped = Wrap(message, perLine);
                _wrappedAt = perLine;
            }
            renderer.DrawText(_wrapped, new RectF(inner.Center + new Vector2(0, 50), new Vector2(inner.Size.X, 240)),
                Theme.CaptionSize, Theme.Muted, TextAlign.Center, false);
        }
        renderer.FillRect(BandRect, Band, 0);
        renderer.FillRect(new RectF(new Vector2(0, BandRect.Top + 1), new Vector2(BandRect.Size.X, 2)), Theme.PanelOutline, 0);
        Button(renderer, BackRect, _game.BackCaption, true, false);
        if (_game.Session is null)
            return;
        Button(renderer, PauseRect, PauseCaption, !_game.Over, !_game.Paused && !_game.Over);
        Button(renderer, SpeedRect, SpeedCaption, true, _game.Speed > 1);

        renderer.FillRect(BarRect, Theme.PanelLight, BarHeight / 2);
        var done = BarRect.Size.X * ShownProgress() * Camera.Scale;
        done = MathF.Floor(done) / Camera.Scale;
        if (done > 1)
        {
            var fill = new RectF(new Vector2(BarRect.Left + done / 2, BarRect.Center.Y), new Vector2(done, BarHeight));
            renderer.FillRect(fill, Theme.Accent, BarHeight / 2);
        }
        renderer.DrawText(TimeText(), TimeRect, Theme.CaptionSize, Theme.Muted, TextAlign.Right, false);
        if (HintRect.Size.X > 400)
            renderer.DrawText(_hint ??= _game.Texts.Format("WatchHint", _game.BackCaption.ToLowerInvariant()), HintRect, Theme.MinTextSize, Theme.Muted, TextAlign.Center, false);
    }

    /// <summary>
    /// How far the bar is filled: the progress in steps of a quarter second of play, then whole window
    /// pixels. The bar moves four times a second as a player's bar does, not every frame, so that a
    /// watch showing nothing else new is not drawn again (see <see cref="WatchPictures"/>).
    /// </summary>
    private float ShownProgress()
    {
        var steps = MathF.Max(1, MathF.Ceiling((float)_game.Time.Total * BarStepsPerSecond));
        return MathF.Floor(_game.Progress * steps) / steps;
    }

    private static void Button(IRenderer renderer, RectF rect, string caption, bool enabled, bool lit)
    {
        renderer.FillRect(rect, lit ? Theme.Accent : Theme.PanelLight, Theme.SmallRadius);
        if (!lit)
            renderer.StrokeRect(rect, Theme.PanelOutline, Theme.SmallRadius, 3);
        var ink = lit ? Theme.Ink : enabled ? Theme.Text : Theme.Muted;
        renderer.DrawText(caption, rect, Theme.CaptionSize, ink, TextAlign.Center, true);
    }

    /// <summary>"0:12 / 1:05", made again only when a second changes: a steady frame allocates nothing.</summary>
    private string TimeText()
    {
        var (shown, total) = _game.Time;
        var now = ((int)Math.Round(shown), (int)Math.Round(total));
        if (now != _timeShown)
        {
            _timeShown = now;
            _timeText = Clock(now.Item1) + " / " + Clock(now.Item2);
        }
        return _timeText;
    }

    private static string Clock(int seconds) =>
        (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);

    /// <summary>Breaks <paramref name="text"/> at spaces into lines of at most <paramref name="perLine"/> characters (a longer word stands alone).</summary>
    public static string Wrap(string text, int perLine)
    {
        perLine = Math.Max(8, perLine);
        var lines = new List<string>();
        var line = new System.Text.StringBuilder();
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && line.Length + 1 + word.Length > perLine)
            {
                lines.Add(line.ToString());
                line.Clear();
            }
            if (line.Length > 0)
                line.Append(' ');
            line.Append(word);
        }
        if (line.Length > 0)
            lines.Add(line.ToString());
        return string.Join("\n", lines);
    }
}
