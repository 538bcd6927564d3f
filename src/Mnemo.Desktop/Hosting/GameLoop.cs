using System.Numerics;
using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Audio;
using Mnemo.Desktop.Options;
using Mnemo.Desktop.Rendering;
using Mnemo.Desktop.Scripting;
using Mnemo.Desktop.Shell;
using Mnemo.Desktop.Logging;
using Mnemo.Desktop.Tracing;
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// The frame loop: input (script, mouse, keys) → one engine frame → drawing → screenshots →
/// audio streams → trace flush, until the window closes, the game quits or --frames is reached.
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
    private readonly ReplayWatch? _replay;

    public GameLoop(ProgramOptions options, Engine engine, RaylibRenderer renderer, RaylibAudio? audio, DesktopShell shell,
        ScriptPlayer? script, Screenshots screenshots, TraceFile? trace, TraceLoggerProvider traceLog, FrameClock? clock,
        ReplayWatch? replay = null)
    {
        _replay = replay;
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
        while (!Raylib.WindowShouldClose() && !_shell.QuitRequested)
        {
            if (_options.Frames is { } last && _engine.Time.Frame >= last)
                break;
            RunFrame();
        }
        _allocations.Report(_engine.Logs.CreateLogger("Mnemo.Desktop"));
    }

    private void RunFrame()
    {
        var start = GC.GetAllocatedBytesForCurrentThread();
        ApplyFrameRate();
        _engine.Camera.ViewportSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        _traceLog.DrainPending();

        var frame = _engine.Time.Frame + 1;
        var elapsed = (float)_frameTimer.Elapsed.TotalSeconds;
        _frameTimer.Restart();
        var tickStart = GC.GetAllocatedBytesForCurrentThread();
        if (_replay is not null)
        {
            // A recorded game brings its own time steps and input.
            _replay.RunFrame(_engine);
        }
        else
        {
            var scripted = _script?.Apply(frame, _engine, _pressKey) ?? false;
            _input.Feed(_engine, scripted, _pressKey);
            tickStart = GC.GetAllocatedBytesForCurrentThread();
            _engine.Tick(_options.FixedStep ? FixedStep : elapsed);
        }
        var tickEnd = GC.GetAllocatedBytesForCurrentThread();
        _clock?.Advance(TimeSpan.FromSeconds(_engine.Time.UnscaledDeltaTime));

        Raylib.BeginDrawing();
        _renderer.DrawBackdrop();
        _renderer.DrawFrame(_engine);
        _replay?.Draw(_renderer, _engine.Camera);
        _screenshots.SaveDue(_engine.Time.Frame);
        Raylib.EndDrawing();
        _input.Collect();
        if (_engine.Time.Frame == 1)
            FirstFrameDrawn();

        _audio?.Update();
        if (_engine.Time.Frame % TraceFlushFrames == 0)
            _trace?.Flush();
        _allocations.Count(_engine.Time.Frame, tickStart - start + GC.GetAllocatedBytesForCurrentThread() - tickEnd, tickEnd - tickStart);
        WaitForNextFrame();
    }

    /// <summary>
    /// Waits out the rest of the frame, polling the window's events about every millisecond: events
    /// are only seen when polled, and a press and release that fall into one poll would look like
    /// nothing happened. Frames keep to a fixed timeline (each due one period after the last), so
    /// that small oversleeps do not add up; a loop that falls behind by more than a frame starts afresh.
    /// </summary>
    private void WaitForNextFrame()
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
            if (left > SleepMargin)
                Thread.Sleep(1);
            else
                Thread.Yield();
            Raylib.PollInputEvents();
            _input.Collect();
        }
    }

    private static readonly TimeSpan SleepMargin = TimeSpan.FromMilliseconds(1.5);

    /// <summary>
    /// At debug level, so it shows only when asked for (MNEMO_Logging__LogLevel__Mnemo.Desktop=Debug):
    /// the start-up benchmark waits for this line to know that the first frame is on screen.
    /// </summary>
    private void FirstFrameDrawn() => _engine.Logs.CreateLogger("Mnemo.Desktop").LogDebug("First frame drawn.");

    private void PressKey(Key key)
    {
        _engine.Input.PressKey(key);
        // Full screen is the program's business; the game sees the key too.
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
        var wanted = _options.Unthrottled ? 0 : _engine.TargetFrameRate;
        if (wanted == _frameRate)
            return;
        _frameRate = wanted;
        Raylib.SetTargetFPS(0);
    }
}
