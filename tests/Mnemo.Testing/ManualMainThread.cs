using System.Collections.Concurrent;
using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// A main-thread queue that a test drains by hand, one "frame" at a time. Posts may come from any
/// thread; the posted actions run only inside <see cref="RunPending"/>, on the thread that calls it.
/// </summary>
public sealed class ManualMainThread : IMainThread
{
    private readonly ConcurrentQueue<Action> _queue = new();

    /// <summary>How many actions wait to run.</summary>
    public int PendingCount => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions posted before this call, in order; what they post waits for the next call. Returns how many ran.</summary>
    public int RunPending()
    {
        int count = _queue.Count;
        for (int i = 0; i < count; i++)
        {
            if (_queue.TryDequeue(out var action))
                action();
        }
        return count;
    }

    /// <summary>
    /// Runs frames until <paramref name="done"/> holds, for services that answer from other threads.
    /// Returns false if it did not hold within <paramref name="timeout"/> (30 seconds by default: a busy machine is slow to answer).
    /// </summary>
    public bool RunUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(30));
        while (true)
        {
            RunPending();
            if (done())
                return true;
            if (DateTime.UtcNow > deadline)
                return false;
            Thread.Sleep(1);
        }
    }
}
