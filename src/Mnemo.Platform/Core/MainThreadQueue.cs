using System.Collections.Concurrent;
using Mnemo.Platform.Online;

namespace Mnemo.Platform.Core;

/// <summary>The engine's queue of callbacks from other threads, run on the main thread between frames.</summary>
public sealed class MainThreadQueue : IMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action ?? throw new ArgumentNullException(nameof(action)));

    /// <summary>How many callbacks wait.</summary>
    public int Pending => _queue.Count;

    /// <summary>Runs what was queued before this call; what those callbacks post waits for the next frame.</summary>
    internal void RunPending(Action<Action> guard)
    {
        var n = _queue.Count;
        for (var i = 0; i < n && _queue.TryDequeue(out var action); i++)
            guard(action);
    }
}
