namespace Mnemo.Platform.Core;

/// <summary>
/// Routines of one kind kept for use again (see <see cref="PooledRoutine{TSelf}"/>). A script keeps a
/// pool per kind; the pool grows to as many as ever ran at once and then stays as it is.
/// </summary>
public sealed class RoutinePool<T> where T : PooledRoutine<T>, new()
{
    private readonly Stack<T> _free = new();

    /// <summary>A routine ready to start from its beginning; set its fields, then start it.</summary>
    public T Get()
    {
        var routine = _free.Count > 0 ? _free.Pop() : new T();
        routine.Begin(this);
        return routine;
    }

    /// <summary>Makes routines until <paramref name="count"/> wait in the pool (at a load), so that the first busy frames of play allocate nothing either.</summary>
    public void Reserve(int count)
    {
        while (_free.Count < count)
            _free.Push(new T());
    }

    internal void Return(T routine) => _free.Push(routine);
}
