namespace Mnemo.Platform.Online;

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
