namespace Mnemo.Platform.Audio;

/// <summary>
/// Where audio sources play. Each source has one main voice (play, pause, resume, stop, loop) and
/// any number of overlapping one-shots; mute silences all of a source's voices.
/// </summary>
public interface IAudioBackend
{
    void Play(int source, AudioClip clip, float volume, bool loop, bool muted);
    void PlayOneShot(int source, AudioClip clip, float volume, bool muted);
    void Pause(int source);
    void Resume(int source);
    void Stop(int source);
    void SetMuted(int source, bool muted);
    void SetVolume(int source, float volume);
}
