using Mnemo.Platform.Audio;

namespace Mnemo.Game.Audio;

/// <summary>A sound of the sound manager: its clip and how many of its plays are counted as running.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class Sound
{
    public Sound(string name) => Name = name;

    /// <summary>The sound manager's field name, shown in traces ("correct", "wrong", …).</summary>
    public string Name { get; }

    public AudioClip? clip;

    public int simultaneousPlayCount;
}
