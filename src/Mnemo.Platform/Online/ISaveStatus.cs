namespace Mnemo.Platform.Online;

/// <summary>A record store that tells the game whether the player's progress is saved.</summary>
public interface ISaveStatus
{
    /// <summary>The state now.</summary>
    SaveState SaveState { get; }

    /// <summary>Raised on the main thread whenever <see cref="SaveState"/> changes.</summary>
    event Action? SaveStateChanged;
}
