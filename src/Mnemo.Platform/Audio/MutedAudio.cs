namespace Mnemo.Platform.Audio;

/// <summary>
/// Another backend with every source muted, whatever the sources ask for: for an engine that must
/// stay silent while it plays as it would, such as a watched game whose recorded player unmuted it
/// while the one watching has the sound off.
/// </summary>
public sealed class MutedAudio(IAudioBackend inner) : IAudioBackend
{
    public void Play(int source, AudioClip clip, float volume, bool loop, bool muted) => inner.Play(source, clip, volume, loop, true);
    public void PlayOneShot(int source, AudioClip clip, float volume, bool muted) => inner.PlayOneShot(source, clip, volume, true);
    public void SetMuted(int source, bool muted) => inner.SetMuted(source, true);
    public void Pause(int source) => inner.Pause(source);
    public void Resume(int source) => inner.Resume(source);
    public void Stop(int source) => inner.Stop(source);
    public void SetVolume(int source, float volume) => inner.SetVolume(source, volume);
}
