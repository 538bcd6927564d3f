namespace Mnemo.Platform.Audio;

/// <summary>An audio backend that plays nothing: for a machine with no audio device.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public void Play(int source, AudioClip clip, float volume, bool loop, bool muted) { }
    public void PlayOneShot(int source, AudioClip clip, float volume, bool muted) { }
    public void Pause(int source) { }
    public void Resume(int source) { }
    public void Stop(int source) { }
    public void SetMuted(int source, bool muted) { }
    public void SetVolume(int source, float volume) { }
}
