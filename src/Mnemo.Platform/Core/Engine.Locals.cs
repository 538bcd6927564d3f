namespace Mnemo.Platform.Core;

public sealed partial class Engine
{
    // The engine that last ran on this thread: what a static Instance of the game answers for.
    [ThreadStatic]
    private static Engine? _current;

    private static int _lastLocalSlot = -1;

    private object?[] _locals = Array.Empty<object?>();

    internal static int NewLocalSlot() => Interlocked.Increment(ref _lastLocalSlot);

    /// <summary>
    /// The engine that last ran on this thread (built, ticked, drawn, loaded a scene, changed its
    /// scene), unless it has been disposed. Game code runs only inside an engine's calls, so there
    /// it is always that code's own engine; two hosts on two threads each see their own.
    /// </summary>
    public static Engine? Current => _current is { _disposed: false } e ? e : null;

    /// <summary>Makes this engine the one the game's statics answer for on this thread.</summary>
    public void MakeCurrent() => _current = this;

    internal object? LocalValue(int slot) => slot < _locals.Length ? _locals[slot] : null;

    internal void SetLocalValue(int slot, object? value)
    {
        if (slot >= _locals.Length)
        {
            if (value is null)
                return;
            Array.Resize(ref _locals, Math.Max(slot + 1, _locals.Length * 2));
        }
        _locals[slot] = value;
    }
}
