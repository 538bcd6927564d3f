namespace Mnemo.Platform.Core;

/// <summary>A copy of a list in an array of a <see cref="CopyPool{T}"/>, which gets the array back when this is disposed.</summary>
internal readonly struct PooledCopy<T> : IDisposable where T : class
{
    private readonly CopyPool<T> _pool;
    private readonly T[] _items;

    public PooledCopy(CopyPool<T> pool, T[] items, int count)
    {
        _pool = pool;
        _items = items;
        Count = count;
    }

    public int Count { get; }

    public T this[int index] => _items[index];

    public void Dispose() => _pool.Return(_items, Count);
}
