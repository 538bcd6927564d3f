namespace Mnemo.Platform.Online;

/// <summary>A record store that tells the game whether the player's progress is saved.</summary>
public interface ISaveStatus
{
    /// <summary>The state now.</summary>
    SaveState SaveState { get; }

    /// <summary>Raised on the main thread whenever <see cref="SaveState"/> changes.</summary>
    event Action? SaveStateChanged;

    /// <summary>
    /// Asks a store whose writes are failing to try them again soon, whatever its wait between tries
    /// has grown to (the player is waiting for them to quit). Nothing happens where nothing fails.
    /// </summary>
    void RetrySoon()
    {
    }
}
