using System.Collections;

namespace Mnemo.Platform.Core;

/// <summary>
/// A stepped routine written as a small class instead of an iterator, for routines started often in
/// play (a tap's pop, a tile's flip): a C# iterator is a new object at every start, while one of
/// these comes from its <see cref="RoutinePool{T}"/> and goes back to it when the runner is done with
/// it (the routine ended or was stopped), so a busy frame allocates nothing once the pool holds as
/// many as ever run at once.
/// <para>
/// <see cref="Step"/> is the body. <see cref="Phase"/> says where it stands, 0 at the start: each call
/// does what the iterator would do up to its next <c>yield return</c>, sets <see cref="Current"/> (the
/// wait) and returns true, or returns false where the iterator would end. The arguments of a run are
/// fields, set by the pool's caller right after <see cref="RoutinePool{T}.Get"/>.
/// </para>
/// </summary>
public abstract class PooledRoutine<TSelf> : IEnumerator<Wait> where TSelf : PooledRoutine<TSelf>, new()
{
    private RoutinePool<TSelf>? _pool;

    /// <summary>Where the routine stands: 0 before its first step; the body moves it on.</summary>
    protected int Phase { get; set; }

    public Wait Current { get; protected set; }

    object IEnumerator.Current => Current;

    /// <summary>One step of the routine; false when it has ended.</summary>
    protected abstract bool Step();

    /// <summary>Lets go of what the run held (objects, callbacks), so a pooled routine keeps nothing alive.</summary>
    protected virtual void Clear()
    {
    }

    public bool MoveNext() => Step();

    void IEnumerator.Reset() => throw new NotSupportedException("A pooled routine starts again from its pool.");

    /// <summary>Called by the runner when it is done with the routine: back to the pool it came from.</summary>
    public void Dispose()
    {
        if (_pool is not { } pool)
            return;
        _pool = null;
        Clear();
        pool.Return((TSelf)this);
    }

    internal void Begin(RoutinePool<TSelf> pool)
    {
        _pool = pool;
        Phase = 0;
        Current = default;
    }
}
