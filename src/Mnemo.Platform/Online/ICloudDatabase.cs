namespace Mnemo.Platform.Online;

/// <summary>
/// The JSON-tree record store. A reference names a path of keys below the root; reads return a
/// snapshot, raw JSON writes replace the whole subtree. Callbacks arrive on the main thread.
/// </summary>
public interface ICloudDatabase
{
    /// <summary>The reference to the root of the tree.</summary>
    IDatabaseRef Root { get; }
}

/// <summary>A place in the tree.</summary>
public interface IDatabaseRef
{
    /// <summary>The keys from the root to here, joined by "/"; empty for the root.</summary>
    string Path { get; }

    /// <summary>
    /// The reference one key further down. A key is one segment: it may not be empty or hold "/" or the
    /// other characters that <see cref="DatabaseKey"/> rules out; such a key throws <see cref="ArgumentException"/>.
    /// </summary>
    IDatabaseRef Child(string key);

    /// <summary>Reads the value stored here once, as it is after every earlier write.</summary>
    void GetValue(Action<TaskOutcome, IDataSnapshot?> completed);

    /// <summary>
    /// Replaces what is stored here with the JSON value <paramref name="json"/>. Writes are applied in
    /// call order; <paramref name="completed"/>, if given, reports whether this one is durable.
    /// </summary>
    void SetRawJsonValue(string json, Action<TaskOutcome>? completed = null);
}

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
