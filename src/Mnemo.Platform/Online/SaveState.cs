namespace Mnemo.Platform.Online;

/// <summary>Whether the player's progress has reached durable storage.</summary>
public enum SaveState
{
    /// <summary>Every change the player was shown is stored.</summary>
    Saved,

    /// <summary>Changes are on their way to the store.</summary>
    Pending,

    /// <summary>The server cannot be reached; changes wait in the local outbox and are sent later.</summary>
    Offline,

    /// <summary>Writing fails (a full disk, a read-only store): progress is not being saved.</summary>
    Failing,
}
