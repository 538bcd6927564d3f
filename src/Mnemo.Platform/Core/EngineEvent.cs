namespace Mnemo.Platform.Core;

/// <summary>
/// The listeners of a static event, kept per engine. A listener that is a component (a script's
/// method) is added to its own engine's list; any other to the engine running on this thread. The
/// raiser raises its own engine's listeners only.
/// </summary>
/// <example>
/// <code>
/// private static readonly EngineEvent&lt;Action&gt; _levelFailed = new();
/// public static event Action? LevelFailed { add => _levelFailed.Add(value); remove => _levelFailed.Remove(value); }
/// _levelFailed.Of(Engine)?.Invoke();
/// </code>
/// </example>
public sealed class EngineEvent<T> where T : Delegate
{
    private readonly EngineLocal<T> _listeners = new();

    /// <summary>The listeners of <paramref name="engine"/>, combined; null when there are none.</summary>
    public T? Of(Engine engine) => _listeners.Of(engine);

    public void Add(T? listener)
    {
        if (listener is not null && EngineOf(listener) is { } engine)
            _listeners.Set(engine, (T?)Delegate.Combine(_listeners.Of(engine), listener));
    }

    public void Remove(T? listener)
    {
        if (listener is not null && EngineOf(listener) is { } engine)
            _listeners.Set(engine, (T?)Delegate.Remove(_listeners.Of(engine), listener));
    }

    private static Engine? EngineOf(T listener) =>
        listener.Target is Component { Owner: not null } c ? c.Engine : Engine.Current
        ?? throw new InvalidOperationException("A static event's listener was added with no engine running on this thread.");
}
