using System.Reflection;

namespace Mnemo.Platform.Core;

/// <summary>
/// Calls that fall due after some game time: a delegate, or a script's own method named by string.
/// A call whose object is inactive or destroyed when it falls due is dropped: that is what keeps a
/// second "Die" from ending a game twice.
/// </summary>
public sealed class DelayedCallQueue
{
    private readonly Engine _engine;
    private readonly List<Entry> _calls = new();
    private long _sequence;

    internal DelayedCallQueue(Engine engine) => _engine = engine;

    /// <summary>How many calls are waiting, for leak checks.</summary>
    public int Count => _calls.Count;

    /// <summary>How many calls have been scheduled so far, for benchmarks that tell quiet frames from busy ones.</summary>
    public long Scheduled => _sequence;

    internal DelayedCall Schedule(Script owner, MethodInfo method, float delay) => Add(owner, method, null, delay);

    internal DelayedCall Schedule(Script owner, Action call, float delay) => Add(owner, null, call, delay);

    private DelayedCall Add(Script owner, MethodInfo? method, Action? call, float delay)
    {
        var due = _engine.Time.Now + Math.Max(0f, delay);
        var id = _sequence++;
        _calls.Add(new Entry(owner, method, call, due, _engine.Time.Frame, id));
        return new DelayedCall(this, id);
    }

    // Plain loops rather than lambdas: a lambda that captures its argument is a new object at every call.
    internal void CancelAll(Script owner)
    {
        for (var i = _calls.Count - 1; i >= 0; i--)
        {
            if (_calls[i].Owner == owner)
                _calls.RemoveAt(i);
        }
    }

    internal bool IsPending(long id) => IndexOf(id) >= 0;

    internal void Cancel(long id)
    {
        var i = IndexOf(id);
        if (i >= 0)
            _calls.RemoveAt(i);
    }

    private int IndexOf(long id)
    {
        for (var i = 0; i < _calls.Count; i++)
        {
            if (_calls[i].Sequence == id)
                return i;
        }
        return -1;
    }

    /// <summary>Runs every call that is due, earliest first. Calls scheduled during this step wait for a later frame.</summary>
    internal void RunDue()
    {
        if (_calls.Count == 0)
            return;
        var now = _engine.Time.Now;
        var frame = _engine.Time.Frame;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _calls.Count; i++)
            {
                var c = _calls[i];
                if (c.Due > now + 1e-9 || c.Frame >= frame)
                    continue;
                if (best < 0 || c.Due < _calls[best].Due || (c.Due == _calls[best].Due && c.Sequence < _calls[best].Sequence))
                    best = i;
            }
            if (best < 0)
                return;
            var call = _calls[best];
            _calls.RemoveAt(best);
            if (call.Owner.IsDestroyed || !call.Owner.Owner.ActiveInHierarchy)
                continue;
            Run(call);
        }
    }

    // The call travels as the guard's state, so that running it makes no closure.
    private void Run(Entry call) => _engine.Guard(call.Owner, static c =>
    {
        if (c.Call is not null)
            c.Call();
        else
            c.Method!.Invoke(c.Owner, null);
    }, call);

    private readonly record struct Entry(Script Owner, MethodInfo? Method, Action? Call, double Due, int Frame, long Sequence);
}
