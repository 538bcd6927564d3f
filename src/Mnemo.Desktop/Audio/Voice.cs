using Raylib_cs;

namespace Mnemo.Desktop.Audio;

/// <summary>
/// One playback voice of a clip: a Raylib sound alias, sharing the clip's samples. A voice is lent
/// to one source at a time; <see cref="Generation"/> changes each time it is lent again, so that a
/// source holding an old <see cref="VoiceRef"/> cannot stop or mute what another source now plays.
/// </summary>
internal sealed class Voice(Sound sound)
{
    public Sound Sound { get; } = sound;
    public int Owner { get; set; }
    public int Generation { get; set; }

    /// <summary>When the voice was last started, in the backend's play counter: the oldest is taken first when all are busy.</summary>
    public long Started { get; set; }
}
