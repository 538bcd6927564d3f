namespace Mnemo.Desktop.Hosting;

/// <summary>
/// A clock for the online services that follows the frame loop instead of the wall clock: it moves
/// only when the program advances it after a frame, and its timers fire then, on the main thread.
/// With --fixed-step this makes the services' timed answers (an ad that takes a second to load)
/// arrive in the same frame on every run, so that two runs give the same trace.
/// </summary>
public sealed class FrameClock : TimeProvider
{
    private readonly DateTimeOffset _origin;
    private readonly object _gate = new();
    private readonly List<FrameTimer> _timers = new();
    private long _ticks;

    public FrameClock(DateTimeOffset origin) => _origin = origin;

    private TimeSpan Elapsed => TimeSpan.FromTicks(Interlocked.Read(ref _ticks));

    public override DateTimeOffset GetUtcNow() => _origin + Elapsed;

    public override long GetTimestamp() => Elapsed.Ticks;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Main thread, after a frame: moves the clock on and runs the timers that fell due.</summary>
    public void Advance(TimeSpan step)
    {
        var now = TimeSpan.FromTicks(Interlocked.Add(ref _ticks, step.Ticks));
        List<FrameTimer> due;
        lock (_gate)
        {
            // Most frames no timer falls due: those look without allocating (no closure, no list).
            var any = false;
            foreach (var t in _timers)
                any |= t.Due is { } at && at <= now;
            if (!any)
                return;
            due = Due(now);
        }
        foreach (var t in due)
            t.Fire(now);
    }

    // Apart from Advance: a lambda there would make its closure on every call, due or not.
    private List<FrameTimer> Due(TimeSpan now) => _timers.Where(t => t.Due is { } at && at <= now).OrderBy(t => t.Due).ToList();

    private void Track(FrameTimer timer, bool active)
    {
        lock (_gate)
        {
            _timers.Remove(timer);
            if (active)
                _timers.Add(timer);
        }
    }

    private sealed class FrameTimer(FrameClock clock, TimerCallback callback, object? state) : ITimer
    {
        private TimeSpan _period = Timeout.InfiniteTimeSpan;

        public TimeSpan? Due { get; private set; }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            _period = period;
            Due = dueTime == Timeout.InfiniteTimeSpan ? null : clock.Elapsed + dueTime;
            clock.Track(this, Due is not null);
            return true;
        }

        public void Fire(TimeSpan now)
        {
            Due = _period > TimeSpan.Zero && _period != Timeout.InfiniteTimeSpan ? now + _period : null;
            if (Due is null)
                clock.Track(this, false);
            callback(state);
        }

        public void Dispose()
        {
            Due = null;
            clock.Track(this, false);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
