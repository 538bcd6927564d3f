namespace Mnemo.Platform.Core;

/// <summary>
/// Arrays for copies of a short list (an object's children or components, a button's actions) that
/// the engine walks while the callbacks it makes may change the list. The arrays are kept and used
/// again, so that showing or hiding an object, or a click, allocates nothing once they exist. One
/// pool per engine and element type: an engine runs on one thread at a time.
/// </summary>
internal sealed class CopyPool<T> where T : class
{
    // Free arrays by size, a power of two from 4 up: a copy takes one of the smallest size that holds the list.
    private readonly List<Stack<T[]>> _free = new();

    /// <summary>A copy of <paramref name="items"/>; dispose it (a <c>using</c>) to give its array back.</summary>
    public PooledCopy<T> Copy(ListView<T> view)
    {
        var items = view.Items;
        var size = SizeClass(items.Count);
        while (_free.Count <= size)
            _free.Add(new Stack<T[]>());
        var array = _free[size].Count > 0 ? _free[size].Pop() : new T[4 << size];
        items.CopyTo(array);
        return new PooledCopy<T>(this, array, items.Count);
    }

    private static int SizeClass(int count)
    {
        var size = 0;
        while (4 << size < count)
            size++;
        return size;
    }

    internal void Return(T[] array, int count)
    {
        Array.Clear(array, 0, count);
        _free[SizeClass(array.Length)].Push(array);
    }
}
