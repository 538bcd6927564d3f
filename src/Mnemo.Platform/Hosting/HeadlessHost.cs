using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Storage;

namespace Mnemo.Platform.Hosting;

/// <summary>
/// Runs the engine with no window, frame by frame, at a fixed step of 1/30 s: for tests and
/// benchmarks. Clicks go through the same pointer path as the mouse; sounds are recorded.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const float Step = 1f / 30f;

    private readonly Queue<(Vector2 Position, bool Down)> _pointer = new();
    private Vector2 _lastPosition;

    public HeadlessHost(int? seed = 1, IPreferences? preferences = null, IResources? resources = null,
        ILoggerFactory? logs = null, bool recordAudio = true, bool throwOnFailedLookup = true, IAudioBackend? audio = null)
    {
        Shell = new NullShell();
        Engine? engine = null;
        Audio = new RecordingAudio(() => engine?.Time.Now ?? 0);
        engine = new Engine(new EngineOptions
        {
            // Another engine's backend, when given, as a watched game's engine plays on its player's.
            Audio = audio ?? (recordAudio ? Audio : new SilentAudio()),
            Resources = resources ?? DefaultResources(),
            Preferences = preferences ?? new MemoryPreferences(),
            Logs = logs ?? NullLoggerFactory.Instance,
            Shell = Shell,
            Seed = seed,
            // A test meets a missing picture, track or name as a failure, not as a blank.
            ThrowOnFailedLookup = throwOnFailedLookup,
        });
        Engine = engine;
        Engine.Camera.ViewportSize = Camera.CanvasSize;
    }

    public Engine Engine { get; }
    public RecordingAudio Audio { get; }
    public NullShell Shell { get; }

    /// <summary>The game time now, in seconds.</summary>
    public double Now => Engine.Time.Now;

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Run(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            if (_pointer.TryDequeue(out var p))
            {
                _lastPosition = p.Position;
                Engine.Input.SetPointer(Engine.Camera.WorldToScreen(p.Position), p.Down);
            }
            Engine.Tick(Step);
        }
    }

    /// <summary>Runs frames for at least <paramref name="seconds"/> of real (unscaled) time.</summary>
    public void RunSeconds(double seconds) => Run((int)Math.Ceiling(seconds / Step - 1e-6));

    /// <summary>Runs until <paramref name="condition"/> holds, at most <paramref name="maxFrames"/> frames; false if it never did.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 3000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Run();
        }
        return condition();
    }

    /// <summary>Presses the pointer at a canvas point in the next frame and releases it in the frame after.</summary>
    public void QueueClick(Vector2 canvasPoint)
    {
        _pointer.Enqueue((canvasPoint, true));
        _pointer.Enqueue((canvasPoint, false));
    }

    /// <summary>Clicks at a canvas point: press, one frame, release, one frame.</summary>
    public void Click(Vector2 canvasPoint)
    {
        QueueClick(canvasPoint);
        Run(2);
    }

    /// <summary>Clicks the centre of an object.</summary>
    public void Tap(SceneObject target)
    {
        var p = target.WorldPosition;
        Click(new Vector2(p.X, p.Y));
    }

    /// <summary>Presses at a point and keeps the pointer down; the press is judged in the next frame.</summary>
    public void Press(Vector2 canvasPoint) => _pointer.Enqueue((canvasPoint, true));

    /// <summary>Releases the pointer where it is, in the next frame.</summary>
    public void Release() => _pointer.Enqueue((_lastPosition, false));

    /// <summary>The object of that name, active or not; throws if there is none.</summary>
    public SceneObject Object(string name) =>
        Engine.FindIncludingInactive(name) ?? throw new InvalidOperationException($"No object named '{name}'.");

    public void Dispose() => Engine.Dispose();

    private static IResources DefaultResources()
    {
        var assets = FileResources.FindAssets(AppContext.BaseDirectory);
        return assets is null ? new EngineOptions().Resources : new FileResources(assets);
    }
}
