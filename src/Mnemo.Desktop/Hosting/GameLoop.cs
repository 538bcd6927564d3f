using System.Numerics;
using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Audio;
using Mnemo.Desktop.Options;
using Mnemo.Desktop.Rendering;
using Mnemo.Desktop.Scripting;
using Mnemo.Desktop.Shell;
using Mnemo.Desktop.Logging;
using Mnemo.Desktop.Tracing;
using Mnemo.Game;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The frame loop: input (script, mouse, keys) → one engine frame → drawing → screenshots →
/// audio streams → trace flush, until the window closes, the game quits or --frames is reached.
/// While a game is watched, the watched game and its controls take the frame instead and the
/// player's engine waits, untouched. Frames are counted by the window (--frames, --screenshot,
/// --input), so a watch in between does not stop the count.
/// <para>
/// A frame that would show what the window shows already is not drawn: the engine's frame is
/// recorded (<see cref="FramePicture"/>) and drawn only when it differs from the last one drawn,
/// when the window changed under it, or when a screenshot is due; otherwise the loop only polls
/// the window's events until the next frame. Ticks, input, the trace and every timing are those of
/// a frame drawn. A watched game follows the same rule with its controls (<see cref="WatchPictures"/>).
/// </para>
/// </summary>
public sealed class GameLoop
{
    public const float FixedStep = 1f / 30f;

    /// <summary>How many frames the trace may hold in memory before it is written out.</summary>
    private const int TraceFlushFrames = 30;

    private readonly ProgramOptions _options;
    private readonly Engine _engine;
    private readonly RaylibRenderer _renderer;
    private readonly RaylibAudio? _audio;
    private readonly DesktopShell _shell;
    private readonly ScriptPlayer? _script;
    private readonly Screenshots _screenshots;
    private readonly TraceFile? _trace;
    private readonly TraceLoggerProvider _traceLog;
    private readonly FrameClock? _clock;
    private readonly DesktopInput _input = new();
    private readonly System.Diagnostics.Stopwatch _frameTimer = new();
    private readonly System.Diagnostics.Stopwatch _clockWatch = new();
    private TimeSpan _nextFrame;
    private int _frameRate = -1;
    private readonly FrameAllocations _allocations = new();
    // Made once: a method group passed as an argument would be a new delegate every frame.
    private readonly Action<Key> _pressKey;
    private readonly WatchedGame? _replay;
    private readonly GameWatch? _watch;
    private readonly ReplayWatch _watching = new(ProgramKey);
    private readonly FramePicture _picture = new();
    private readonly WatchPictures _watchPictures = new();
    private WatchedGame? _watchDrawn;
    private (Vector2 Viewport, Vector2 Canvas, bool Shown) _drawnWindow;
    private int _frame;
    private int _drawnFrames;

    /// <param name="replay">The recorded game that is the whole run (--replay), or null.</param>
    /// <param name="watch">The game's watching of kept and listed games, or null.</param>
    public GameLoop(ProgramOptions options, Engine engine, RaylibRenderer renderer, RaylibAudio? audio, DesktopShell shell,
        ScriptPlayer? script, Screenshots screenshots, TraceFile? trace, TraceLoggerProvider traceLog, FrameClock? clock,
        WatchedGame? replay = null, GameWatch? watch = null)
    {
        _replay = replay;
        _watch = watch;
        _options = options;
        _engine = engine;
        _renderer = renderer;
        _audio = audio;
        _shell = shell;
        _script = script;
        _screenshots = screenshots;
        _trace = trace;
        _traceLog = traceLog;
        _clock = clock;
        _pressKey = PressKey;
    }

    public void Run()
    {
        _frameTimer.Start();
        _clockWatch.Start();
        // Raylib's close flag stays set once the close button was pressed: the game is asked once
        // (it may hold the quit while progress is not saved) and quits through the shell later.
        var closeAsked = false;
        while (!_shell.QuitRequested)
        {
            if (!closeAsked && Raylib.WindowShouldClose())
            {
                closeAsked = true;
                if (_replay is not null || !MnemoGame.AskToQuit(_engine))
                    break;
                // The dialog is the game's: a game being watched steps aside so that it shows.
                _watch?.Back();
            }
            if (_options.Frames is { } last && _frame >= last)
                break;
            RunFrame();
        }
        var log = _engine.Logs.CreateLogger("Mnemo.Desktop");
        _allocations.Report(log);
        log.LogDebug("Drew {Drawn} of {Frames} frames.", _drawnFrames, _frame);
    }

    private void RunFrame()
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        var loads = _renderer.Loads;
        ApplyFrameRate();
        _engine.Camera.ViewportSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // What other threads logged goes into the trace here: trace events are the engine's work,
        // counted with its frame, and when they arrive depends on those threads, not on the window.
        var drainStart = GC.GetAllocatedBytesForCurrentThread();
        _traceLog.DrainPending();
        var drained = GC.GetAllocatedBytesForCurrentThread() - drainStart;

        var frame = ++_frame;
        var elapsed = (float)_frameTimer.Elapsed.TotalSeconds;
        _frameTimer.Restart();
        var tickStart = GC.GetAllocatedBytesForCurrentThread();
        var watched = _replay ?? _watch?.Current;
        if (watched is not null)
        {
            // A recorded game brings its own time steps and input; the script's keys and clicks go to its controls.
            var window = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            watched.Controls.Layout(window);
            var scripted = _script?.Apply(frame, _engine, _watching.Input, watched.Controls.Camera, _watching.PressKey) ?? false;
            _watching.RunFrame(watched, _input, window, scripted);
            if (watched.IsDisposed)
                watched = null;
        }
        else
        {
            var scripted = _script?.Apply(frame, _engine, _pressKey) ?? false;
            _input.Feed(_engine, scripted, _pressKey);
            tickStart = GC.GetAllocatedBytesForCurrentThread();
            _engine.Tick(_options.FixedStep ? FixedStep : elapsed);
            _clock?.Advance(TimeSpan.FromSeconds(_engine.Time.UnscaledDeltaTime));
        }
        var tickEnd = GC.GetAllocatedBytesForCurrentThread();

        var draw = watched is not null ? MustDrawWatch(frame, watched) : MustDraw(frame);
        if (draw)
        {
            _drawnFrames++;
            Raylib.BeginDrawing();
            if (watched is not null)
                ReplayWatch.Draw(watched, _watchPictures, _renderer, _engine.Camera);
            else
            {
                _renderer.DrawBackdrop();
                _renderer.DrawFrame(_picture);
            }
            _screenshots.SaveDue(frame);
            Raylib.EndDrawing();
            // Once the first frame is up, the start-up's workers have done their rasterising and
            // decoding: what they freed goes back to the system rather than staying in their heaps,
            // and so does an idle font's when it goes. Fonts age by the frames drawn: a still
            // screen keeps its own.
            if (_renderer.EndFrame() || frame == 1)
                NativeHeap.Trim();
        }
        else
        {
            Raylib.PollInputEvents();
        }
        _input.Collect();
        if (frame == 1)
            FirstFrameDrawn();

        _audio?.Update();
        if (frame % TraceFlushFrames == 0)
            _trace?.Flush();
        var windowBytes = tickStart - start - drained + GC.GetAllocatedBytesForCurrentThread() - tickEnd;
        _allocations.Count(frame, windowBytes, tickEnd - tickStart + drained, _renderer.Loads != loads);
        WaitForNextFrame(draw);
    }

    /// <summary>
    /// Waits out the rest of the frame, polling the window's events about every millisecond: events
    /// are only seen when polled, and a press and release that fall into one poll would look like
    /// nothing happened. Frames keep to a fixed timeline (each due one period after the last), so
    /// that small oversleeps do not add up; a loop that falls behind by more than a frame starts afresh.
    /// After a frame that was not drawn the wait is all sleep, a poll every <see cref="StillPoll"/>
    /// (twice a frame at the game's 30 frames a second): nothing shows when the next frame starts, so
    /// it may start a little late, and the last stretch's yielding (a busy wait on a loaded machine)
    /// would cost a still screen more than everything else it does. Each wake-up and poll costs a
    /// still screen as much as its frame's own work, so there are few; no press and release of a
    /// button is as short as 17 ms, and keys are queued by the window.
    /// </summary>
    private void WaitForNextFrame(bool drawn)
    {
        if (_frameRate <= 0)
            return;
        var period = TimeSpan.FromSeconds(1.0 / _frameRate);
        var now = _clockWatch.Elapsed;
        _nextFrame += period;
        if (_nextFrame < now - period || _nextFrame > now + period)
            _nextFrame = now + period;
        while (true)
        {
            var left = _nextFrame - _clockWatch.Elapsed;
            if (left <= TimeSpan.Zero)
                return;
            // The last stretch is spent yielding: a sleep may overshoot by a millisecond or more.
            if (!drawn)
                Thread.Sleep((int)Math.Ceiling(Math.Min(left.TotalMilliseconds, StillPoll.TotalMilliseconds)));
            else if (left > SleepMargin)
                Thread.Sleep(1);
            else
                Thread.Yield();
            Raylib.PollInputEvents();
            _input.Collect();
        }
    }

    /// <summary>
    /// Records the engine's frame and says whether to draw it: always with DrawEveryFrame, when a
    /// screenshot is due, when the window was resized, turned, shown again or focused (a window
    /// system may not have kept its pixels); otherwise as <see cref="FramePicture.Decide"/> says.
    /// </summary>
    private bool MustDraw(int frame)
    {
        var forced = Forced(frame, _engine.Camera);
        if (_watchDrawn is not null)
        {
            // Back from a watch: the window shows the watch, whatever the game's picture was.
            _watchDrawn = null;
            _picture.Forget();
        }
        _picture.Clear();
        _engine.Render(_picture);
        return _picture.Decide(_engine.TargetFrameRate, forced);
    }

    /// <summary>The same for a watch's frame: its game's picture and its controls' (see <see cref="WatchPictures"/>).</summary>
    private bool MustDrawWatch(int frame, WatchedGame watched)
    {
        var forced = Forced(frame, watched.Controls.Camera);
        if (_watchDrawn != watched)
        {
            _watchDrawn = watched;
            _watchPictures.Forget();
        }
        return _watchPictures.Decide(watched, forced);
    }

    /// <summary>
    /// Whether the frame must be drawn whatever its picture: with DrawEveryFrame, when a screenshot
    /// is due, when the window was resized, turned, shown again or focused.
    /// </summary>
    private bool Forced(int frame, Camera camera)
    {
        var window = (camera.ViewportSize, camera.Canvas, Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        var forced = _options.DrawEveryFrame || _screenshots.IsDue(frame) || window != _drawnWindow;
        _drawnWindow = window;
        return forced;
    }

    private static readonly TimeSpan SleepMargin = TimeSpan.FromMilliseconds(1.5);
    private static readonly TimeSpan StillPoll = TimeSpan.FromMilliseconds(17);

    /// <summary>
    /// At debug level, so it shows only when asked for (MNEMO_Logging__LogLevel__Mnemo.Desktop=Debug):
    /// the start-up benchmark waits for this line to know that the first frame is on screen.
    /// </summary>
    private void FirstFrameDrawn() => _engine.Logs.CreateLogger("Mnemo.Desktop").LogDebug("First frame drawn.");

    private void PressKey(Key key)
    {
        _engine.Input.PressKey(key);
        // Full screen is the program's business; the game sees the key too.
        ProgramKey(key);
    }

    /// <summary>The keys the program answers itself, whoever has the window.</summary>
    private static void ProgramKey(Key key)
    {
        if (key == Key.F11)
            Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>
    /// The game's target frame rate caps the loop (the loop waits itself, see <see cref="WaitForNextFrame"/>),
    /// and vsync stays off so the cap is exact. A run
    /// that ends by itself in fixed-step mode is not capped: its game time does not follow the
    /// wall clock, so waiting would only make tests and screenshots slower.
    /// </summary>
    private void ApplyFrameRate()
    {
        // A watched game runs at the rate it asks for itself, as it was played.
        var wanted = _options.Unthrottled ? 0 : (_replay ?? _watch?.Current)?.Engine?.TargetFrameRate ?? _engine.TargetFrameRate;
        if (wanted == _frameRate)
            return;
        _frameRate = wanted;
        Raylib.SetTargetFPS(0);
    }
}
