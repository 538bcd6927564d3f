using Raylib_cs;

namespace Mnemo.Desktop.Audio;

/// <summary>
/// A clip's samples in memory (one Raylib sound) and a small pool of aliases that play them, so
/// that quick repeats of the same sound overlap instead of cutting each other off.
/// </summary>
internal sealed class ClipSamples(string file, Sound sound)
{
    public const int MaxVoices = 4;

    private readonly List<Voice> _voices = new();

    public string File { get; } = file;
    public Sound Sound { get; } = sound;

    /// <summary>A free voice for <paramref name="source"/>: an idle one, a new one while the pool is small, else the oldest.</summary>
    public Voice Acquire(int source, long now)
    {
        var voice = _voices.Find(v => !Raylib.IsSoundPlaying(v.Sound));
        if (voice is null && _voices.Count < MaxVoices)
        {
            voice = new Voice(Raylib.LoadSoundAlias(Sound));
            _voices.Add(voice);
        }
        voice ??= _voices.MinBy(v => v.Started)!;
        Raylib.StopSound(voice.Sound);
        voice.Owner = source;
        voice.Generation++;
        voice.Started = now;
        return voice;
    }

    /// <summary>Makes the first voice now, so that the first play does not load anything.</summary>
    public void Warm()
    {
        if (_voices.Count == 0)
            _voices.Add(new Voice(Raylib.LoadSoundAlias(Sound)));
    }

    public void Unload()
    {
        foreach (var v in _voices)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        _voices.Clear();
        Raylib.UnloadSound(Sound);
    }
}
