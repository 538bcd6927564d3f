using System.Collections;

namespace Mnemo.Platform.Core;

/// <summary>
/// A read-only view of a list that a <c>foreach</c> walks without allocating: its enumerator is the
/// list's own struct, where an <see cref="IReadOnlyList{T}"/> would box one on every walk (a script
/// walking its children every frame would allocate every frame).
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _items;

    public ListView(List<T> items) => _items = items;

    public int Count => _items.Count;

    /// <summary>The list itself, for the engine's own copies (see <see cref="CopyPool{T}"/>).</summary>
    internal List<T> Items => _items;

    public T this[int index] => _items[index];

    public List<T>.Enumerator GetEnumerator() => _items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}
