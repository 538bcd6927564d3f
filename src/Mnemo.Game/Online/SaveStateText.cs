using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>
/// What the save indicator says for each state of the record store. A change on its way says
/// nothing (it is the usual state for a moment after every coin); "Offline" tells the player that
/// the game goes on and the changes wait on this machine; "Saved" that everything reached the store.
/// </summary>
public static class SaveStateText
{
    public const string Saved = "Saved";
    public const string Offline = "Offline";

    /// <summary>The text for <paramref name="state"/>, or null for a state this helper leaves to the indicator (on the way, failing).</summary>
    public static string? For(SaveState state) => state switch
    {
        SaveState.Saved => Saved,
        SaveState.Offline => Offline,
        _ => null,
    };
}
