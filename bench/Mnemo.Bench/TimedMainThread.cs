using System.Diagnostics;
using Mnemo.Platform.Online;

namespace Mnemo.Bench;

/// <summary>
/// The main-thread queue as the services see it, noting when each answer is posted. The record
/// store posts a write's answer right after the write is durable, so the time of the n-th answer
/// after <see cref="Start"/> is when the n-th write became durable. Only the record store's answers
/// count: not its notes of its save state, posted beside them, nor what other services post.
/// </summary>
public sealed class TimedMainThread(IMainThread inner) : IMainThread
{
    private long[] _times = [];
    private int _count;

    /// <summary>Posts noted since <see cref="Start"/>.</summary>
    public int Count => Volatile.Read(ref _count);

    /// <summary>Stopwatch timestamps of the posts since <see cref="Start"/>, in order.</summary>
    public ReadOnlySpan<long> Times => _times.AsSpan(0, Math.Min(Count, _times.Length));

    public void Start(int capacity)
    {
        _times = new long[capacity];
        Volatile.Write(ref _count, 0);
    }

    public void Post(Action action)
    {
        var from = action.Method.DeclaringType?.FullName ?? "";
        if (action.Method.Name == "PublishState" || !from.StartsWith(typeof(Mnemo.Services.Records.SqliteCloudDatabase).FullName!, StringComparison.Ordinal))
        {
            inner.Post(action);
            return;
        }
        var now = Stopwatch.GetTimestamp();
        var n = Interlocked.Increment(ref _count) - 1;
        if (n < _times.Length)
            _times[n] = now;
        inner.Post(action);
    }
}
