namespace Mnemo.Platform.Online;

/// <summary>A read-only copy of a subtree as it was when read.</summary>
public interface IDataSnapshot
{
    /// <summary>The last key of the path read.</summary>
    string Key { get; }

    /// <summary>False when nothing is stored here.</summary>
    bool Exists { get; }

    /// <summary>
    /// The child under <paramref name="key"/>; arrays are keyed "0", "1", …. A missing child does not exist.
    /// A key that <see cref="DatabaseKey"/> rules out throws <see cref="ArgumentException"/>.
    /// </summary>
    IDataSnapshot Child(string key);

    /// <summary>The children in key order: keys that are whole numbers first, by value, then the others in ordinal order.</summary>
    IEnumerable<IDataSnapshot> Children { get; }

    /// <summary>
    /// A leaf's value in its text form: a string as it is, a number in invariant digits, a boolean as
    /// "True" or "False"; null for a missing node, JSON null, or an object or array.
    /// </summary>
    string? Text { get; }

    /// <summary>The subtree as compact JSON; null when nothing is stored.</summary>
    string? RawJson { get; }
}
