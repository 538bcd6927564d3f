namespace Mnemo.Platform.Core;

/// <summary>
/// A value the game keeps in a static field that belongs to one engine: each engine holds its own
/// (a singleton's registration, the listeners of a static event), so that two hosts in one process
/// never see each other's, and a disposed host takes its values with it.
/// </summary>
/// <remarks>Made once, as a static readonly field; reading it allocates nothing.</remarks>
public sealed class EngineLocal<T> where T : class
{
    // Numbered across every type of value (the engine keeps them in one array); not keyed by type,
    // since a script may keep several values of one type.
    internal readonly int Slot = Engine.NewLocalSlot();

    /// <summary>The value of <paramref name="engine"/>, or null.</summary>
    public T? Of(Engine engine) => (T?)engine.LocalValue(Slot);

    /// <summary>The value of the engine running on this thread (see <see cref="Engine.Current"/>), or null.</summary>
    public T? Current => Engine.Current is { } engine ? Of(engine) : null;

    public void Set(Engine engine, T? value) => engine.SetLocalValue(Slot, value);
}
