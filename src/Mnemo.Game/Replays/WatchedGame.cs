using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Replays;

/// <summary>
/// One game being watched: its log replayed on an engine of its own, paused or at 1×, 2× or 4×, and
/// drawn in the window above the watch controls (<see cref="WatchControls"/>), in the orientation each
/// frame was played in. A watch that cannot play (a damaged log, another build's) holds only the
/// message that says why, and the way back. Nothing here touches the engine of the game that asked.
/// </summary>
public sealed class WatchedGame : IDisposable
{
    public static readonly int[] Speeds = [1, 2, 4];

    /// <summary>The time step of the frames run once the replay is over: the game-over screen keeps its motion.</summary>
    private const float IdleStep = 1f / 30f;

    private readonly Action _back;
    private readonly bool _ownsEngine;
    private int _speed;
    private bool _musicPausedHere;
    private bool _disposed;

    private WatchedGame(GameTexts texts, Engine? engine, ReplaySession? session, string? message, Action back, bool ownsEngine, string backCaption = "Back")
    {
        Texts = texts;
        BackCaption = texts[backCaption];
        Engine = engine;
        Session = session;
        Message = message;
        _back = back;
        _ownsEngine = ownsEngine;
        Controls = new WatchControls(this);
    }

    /// <summary>Plays <paramref name="log"/> on <paramref name="engine"/>, made for it with <see cref="StartState.Preferences"/>.</summary>
    /// <param name="backCaption">The key of what the way back is called: "Back", or "Close" where it ends the program.</param>
    /// <param name="language">The language the watched game and its controls speak: the player's.</param>
    public static WatchedGame Play(Engine engine, GameLog log, GameSettings? settings, Action back, Language language, bool ownsEngine = true,
        string backCaption = "Back")
    {
        var session = new ReplaySession(engine, log, settings, ownsViewport: false, language);
        return new(GameTexts.Of(engine), engine, session, null, back, ownsEngine, backCaption);
    }

    /// <summary>A watch that cannot play: it shows <paramref name="message"/> and the way back.</summary>
    public static WatchedGame Refused(GameTexts texts, string message, Action back) => new(texts, null, null, message, back, false);

    /// <summary>The words of the controls, in the player's language.</summary>
    public GameTexts Texts { get; }

    /// <summary>The watched game's engine; null for a watch that cannot play.</summary>
    public Engine? Engine { get; }

    public string BackCaption { get; }

    public ReplaySession? Session { get; }

    /// <summary>Why the game cannot be watched, or null.</summary>
    public string? Message { get; }

    public WatchControls Controls { get; }

    public bool Paused { get; private set; }

    public int Speed => Speeds[_speed];

    /// <summary>Whether the replay has played to its end (game over, or the log ran out).</summary>
    public bool Over => Session?.Finished ?? false;

    public float Progress => Session is null ? 0 : Math.Clamp(Session.Progress, 0f, 1f);

    /// <summary>The game's length and how much of it has been shown, in seconds of play.</summary>
    public (double Shown, double Total) Time => Session is null ? (0, 0) : (Over ? Session.Log.Seconds : Session.Log.Seconds * Progress, Session.Log.Seconds);

    public bool IsDisposed => _disposed;

    public void TogglePause()
    {
        if (Session is null || Over)
            return;
        Paused = !Paused;
        // The music waits with the game; a pause the watched game made itself is left to it.
        Engine!.MakeCurrent();
        var sounds = SoundManager.Instance;
        if (Paused && sounds is { musicState: PlayingState.Playing })
        {
            sounds.PauseMusic();
            _musicPausedHere = true;
        }
        else if (!Paused && _musicPausedHere)
        {
            _musicPausedHere = false;
            sounds?.ResumeMusic();
        }
    }

    public void Faster() => _speed = Math.Min(_speed + 1, Speeds.Length - 1);

    public void Slower() => _speed = Math.Max(_speed - 1, 0);

    /// <summary>The next speed, round again after the fastest (the speed control's click).</summary>
    public void NextSpeed() => _speed = (_speed + 1) % Speeds.Length;

    public void Back() => _back();

    /// <summary>
    /// Runs this window frame's share of the replay in a window of <paramref name="window"/> pixels:
    /// none while paused, one to four recorded frames otherwise, idle frames once it is over.
    /// </summary>
    public void RunFrame(Vector2 window)
    {
        Controls.Layout(window);
        if (Engine is null || Session is null)
            return;
        FitViewport();
        if (Session.Finished)
        {
            Engine.Tick(InputFrame.Idle(IdleStep, Session.NextShape));
            return;
        }
        if (Paused)
            return;
        for (var i = 0; i < Speed; i++)
        {
            FitViewport();
            if (!Session.Step())
                break;
        }
    }

    /// <summary>
    /// The game's box of the window: the space above the controls, of the orientation the coming
    /// frame was played in (the game's layout depends on it), centred, the canvas letterboxed in it.
    /// </summary>
    private void FitViewport()
    {
        var (origin, size) = Fit(Controls.GameArea, Session!.NextShape);
        Engine!.Camera.Origin = origin;
        Engine.Camera.ViewportSize = size;
    }

    /// <summary>A box of <paramref name="area"/> of that shape (the whole area when it has it), as large as it holds, centred.</summary>
    public static (Vector2 Origin, Vector2 Size) Fit(RectF area, WindowShape shape)
    {
        var topLeft = area.Center - area.Size / 2;
        if (Camera.ShapeOf(area.Size) == shape)
            return (topLeft, area.Size);
        var canvas = Camera.CanvasFor(shape);
        var scale = MathF.Min(area.Size.X / canvas.X, area.Size.Y / canvas.Y);
        var size = canvas * scale;
        return (topLeft + (area.Size - size) / 2, size);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        if (_ownsEngine)
            Engine?.Dispose();
    }
}
