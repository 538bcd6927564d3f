/*
 * Keeps one list of entries, one for each backend call in the order received, stamped by the clock
 * given at construction, and makes no sound. A call that carries no clip is stored with an empty
 * clip name and filler values.
 */
namespace Mnemo.Platform.Audio;

/// <summary>What a headless host played: every call, with its game time. Tests read it.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    private readonly Func<double> _now;

    public RecordingAudio(Func<double> now) => _now = now;

    public sealed record Entry(double Time, string Action, int Source, string Clip, float Volume, bool Loop, bool Muted);

    /// <summary>
    /// Nothing here empties the list, so entries pile up until the reader clears it.
    /// </summary>
    public List<Entry> Played { get; } = new();

    /// <summary>The one-shots and main plays of a clip, by name.</summary>
    public IEnumerable<Entry> PlaysOf(string clipName) =>
        Played.Where(e => (e.Action == "play" || e.Action == "oneshot") && e.Clip == clipName);

    /// <summary>
    /// Stores the last part of the path: "sounds/correct" is recorded as "correct", which is what
    /// PlaysOf must be given.
    /// </summary>
    public void Play(int source, AudioClip clip, float volume, bool loop, bool muted) => Played.Add(new(_now(), "play", source, clip.Name, volume, loop, muted));
    public void PlayOneShot(int source, AudioClip clip, float volume, bool muted) => Played.Add(new(_now(), "oneshot", source, clip.Name, volume, false, muted));
    public void Pause(int source) => Played.Add(new(_now(), "pause", source, "", 0, false, false));
    public void Resume(int source) => Played.Add(new(_now(), "resume", source, "", 0, false, false));
    public void Stop(int source) => Played.Add(new(_now(), "stop", source, "", 0, false, false));
    /// <summary>
    /// Only Muted carries meaning here; the volume of 0 is filler.
    /// </summary>
    public void SetMuted(int source, bool muted) => Played.Add(new(_now(), "mute", source, "", 0, false, muted));
    public void SetVolume(int source, float volume) => Played.Add(new(_now(), "volume", source, "", volume, false, false));
}
