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

