using System.Numerics;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Audio;
using Mnemo.Platform.Diagnostics;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Storage;

namespace Mnemo.Platform.Core;

/// <summary>
/// The engine: the scene, the frame loop, game time, routines, delayed calls and the backends.
/// One frame, always in this order (<see cref="Tick"/>):
/// <list type="number">
/// <item>game time advances; input is sampled;</item>
/// <item>callbacks posted to the main-thread queue run;</item>
/// <item>a scene loaded on the previous frame is swapped in;</item>
/// <item>scripts that have not had their first frame get it;</item>
/// <item>the keyboard's focus moves, and Enter presses the focused button or taps the focused tile;</item>
/// <item>pointer presses and releases reach buttons and text fields (clicks run here);</item>
/// <item>frame ticks, in hierarchy order;</item>
/// <item>stepped routines whose wait is over resume;</item>
/// <item>delayed calls that are due run;</item>
/// <item>animation players advance; layouts place their children.</item>
/// </list>
/// Then the host draws the frame with <see cref="Render"/>.
/// <para>
/// A still screen costs nothing: the window records what <see cref="Render"/> hands the renderer
/// into a <see cref="FramePicture"/> every frame, ticks and all, and draws it only when it differs
/// from the picture it drew last (decorations, <see cref="SceneObject.Decoration"/>, at a lower
/// rate). The rule that keeps this exact: what a frame shows comes out of <see cref="Render"/> and
/// nothing else, and a drawable draws from the scene's state and the engine's time alone (no wall
/// clock, no random numbers, nothing that drawing itself changes). Anything that moves, fades,
/// blinks or reacts does so through that state, so its draw calls change and the frame is drawn.
/// What lies outside the calls (the window's size, the canvas) is the host's to watch.
/// </para>
/// </summary>
public sealed partial class Engine : IDisposable
{
    private readonly bool _catchErrors;
    private readonly Action<Action> _runPosted;
    private int _targetFrameRate = 30;
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Audio = options.Audio;
        Resources = options.Resources;
        Preferences = options.Preferences;
        Logs = options.Logs;
        Shell = options.Shell;
        Log = Logs.CreateLogger("Mnemo");
        Random = new GameRandom(options.Seed);
        _catchErrors = options.CatchScriptErrors;
        _throwOnFailedLookup = options.ThrowOnFailedLookup;
        Routines = new RoutineRunner(this);
        DelayedCalls = new DelayedCallQueue(this);
        Trace = new TraceLog(() => (Time.Frame, Time.Now));
        Focus = new Ui.FocusNavigator(this);
        // Made once: a steady frame allocates nothing.
        _runPosted = a => Guard(null, a);
        _current = this;
    }

    public GameTime Time { get; } = new();
    public GameRandom Random { get; }
    public Input Input { get; } = new();
    public Camera Camera { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public RoutineRunner Routines { get; }
    public DelayedCallQueue DelayedCalls { get; }
    public IAudioBackend Audio { get; }
    public IResources Resources { get; }
    public IPreferences Preferences { get; }
    public IApplicationShell Shell { get; }
    public ILoggerFactory Logs { get; }
    public ILogger Log { get; }
    public TraceLog Trace { get; }

    /// <summary>The keyboard's and the pad's focus, and its ring.</summary>
    public Ui.FocusNavigator Focus { get; }

    /// <summary>What the host hands the game for this engine: services, settings.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>The frame rate the game asks for; the window host honours it.</summary>
    public int TargetFrameRate
    {
        get => _targetFrameRate;
        set => _targetFrameRate = value <= 0 ? 30 : value;
    }

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds of real time.</summary>
    public void Tick(float realDelta)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Time.Advance(realDelta);
        Input.Sample();
        FrameRecorder?.Invoke(Input.Snapshot(realDelta, PointerWorldPosition, Camera.Shape));
        RunFrame(null);
    }

    /// <summary>The frame after time and input: <paramref name="beforeInput"/> (a replay's start) runs where the frame's input would act.</summary>
    private void RunFrame(Action? beforeInput)
    {
        MainThread.RunPending(_runPosted);
        SwapPendingScene();

        var order = CurrentOrder();
        foreach (var s in order.Scripts)
        {
            if (!s.FirstFrameDone && s.Created && s.IsActiveAndEnabled)
            {
                s.FirstFrameDone = true;
                Guard(s, static script => script.OnFirstFrame(), s);
            }
        }

        if (beforeInput is not null)
            Guard(null, beforeInput);
        Focus.Update();
        ProcessPointer();

        order = CurrentOrder();
        foreach (var s in order.Scripts)
        {
            if (s.FirstFrameDone && s.IsActiveAndEnabled)
                FrameTick(s);
        }

        Routines.ResumeDue();
        DelayedCalls.RunDue();

        order = CurrentOrder();
        var dt = Time.DeltaTime;
        foreach (var a in order.Advancing)
        {
            if (a is Component { IsActiveAndEnabled: true })
                a.Advance(dt);
        }
        ApplyLayouts();
        if (Trace.Enabled)
            TraceShownTexts(CurrentOrder());
    }

    /// <summary>Draws every active object, in hierarchy order, as the last <see cref="Tick"/> left them.</summary>
    public void Render(IRenderer renderer)
    {
        // The layouts were placed at the end of the frame's tick; nothing moves between the two.
        _current = this;
        var picture = renderer as FramePicture;
        var order = CurrentOrder();
        var objects = order.Objects;
        // In hierarchy order, leaping over hidden subtrees: most of the scene is screens not shown.
        for (var i = 0; i < objects.Count;)
        {
            if (!objects[i].ActiveInHierarchy)
            {
                i = order.SubtreeEnds[i];
                continue;
            }
            for (var k = order.DrawablesFrom[i]; k < order.DrawablesFrom[i + 1]; k++)
            {
                var d = order.Drawables[k];
                var c = (Component)d;
                if (!c.IsActiveAndEnabled)
                    continue;
                var opacity = c.Owner.WorldOpacity;
                if (opacity <= 0.001f)
                    continue;
                picture?.DecorationFollows(c.Owner.InDecoration);
                d.Draw(renderer, opacity);
            }
            i++;
        }
        picture?.DecorationFollows(false);
        Focus.Draw(renderer);
    }

    /// <summary>
    /// The topmost enabled box collider, active in hierarchy and on a layer in <paramref name="layerMask"/>,
    /// that contains <paramref name="from"/>. The cast has zero length: <paramref name="to"/> must equal it.
    /// </summary>
    public Physics.BoxCollider? LineCast(Vector2 from, Vector2 to, int layerMask)
    {
        ApplyLayouts();
        var order = CurrentOrder();
        for (var i = order.Colliders.Count - 1; i >= 0; i--)
        {
            var c = order.Colliders[i];
            if (!c.IsActiveAndEnabled || (layerMask & (1 << c.Owner.Layer)) == 0)
                continue;
            if (c.WorldBounds.Contains(from) && (from == to || c.WorldBounds.Contains(to)))
                return c;
        }
        return null;
    }

    /// <summary>Runs a script callback; in the window a fault is logged and the frame goes on.</summary>
    internal void Guard(Script? script, Action action) => Guard(script, static a => a(), action);

    /// <summary>
    /// The one guard around the game's code: runs <paramref name="action"/> with a state, so that a call
    /// made often (every script's frame tick) passes a static callback and makes no closure. In the
    /// window a fault is logged and the frame goes on; a test host lets it escape where it happens.
    /// </summary>
    internal void Guard<TState>(Script? script, Action<TState> action, TState state)
    {
        if (!_catchErrors)
        {
            action(state);
            return;
        }
        try
        {
            action(state);
        }
        catch (Exception e)
        {
            Log.LogError(e, "{Script} failed", script?.GetType().Name ?? "A callback");
        }
    }

    private void FrameTick(Script s) => Guard(s, static script => script.OnFrame(), s);

    private void ApplyLayouts()
    {
        foreach (var l in CurrentOrder().Layouts)
        {
            if (l is Component { IsActiveAndEnabled: true })
                l.Apply();
        }
    }

    /// <summary>Destroys every object, the survivors included, so that no script's statics outlive the engine.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        // The scripts' last callbacks see their own engine's statics, whichever engine ran here last.
        var previous = _current;
        _current = this;
        foreach (var root in _roots.ToArray())
            Destroy(root);
        _disposed = true;
        _locals = Array.Empty<object?>();
        _current = previous == this ? null : previous;
    }
}
