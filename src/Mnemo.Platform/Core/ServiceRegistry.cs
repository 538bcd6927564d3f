namespace Mnemo.Platform.Core;

/// <summary>
/// Objects the host hands to the game for this engine only (the online services, the settings), by
/// type. Kept on the engine so that nothing leaks from one host to the next through statics.
/// </summary>
public sealed class ServiceRegistry
{
    private readonly Dictionary<Type, object> _items = new();

    public void Set<T>(T item) where T : class => _items[typeof(T)] = item;

    public T? Get<T>() where T : class => _items.TryGetValue(typeof(T), out var v) ? (T)v : null;

    public T Require<T>() where T : class =>
        Get<T>() ?? throw new InvalidOperationException($"The host gave the engine no {typeof(T).Name}.");
}
