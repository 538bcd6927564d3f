using Mnemo.Platform.Core;

namespace Mnemo.Platform.Audio;

/// <summary>
/// Plays clips on its object: one main voice (play, pause, resume, stop, loop) and overlapping
/// one-shots. Mute silences all of them. With <see cref="PlayOnEnable"/> the clip plays whenever the
/// source is enabled on an active object, and stops when it is disabled.
/// </summary>
public sealed class AudioSource : Component
{
    private static int _nextId;
    private int _id = Interlocked.Increment(ref _nextId);
    private bool _mute;
    private float _volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }

    /// <summary>True while the main voice plays (not paused, not stopped).</summary>
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            if (Owner is not null) // not yet attached: Play passes the volume
                Engine.Audio.SetVolume(_id, _volume);
        }
    }

    public bool Mute
    {
        get => _mute;
        set
        {
            if (_mute == value)
                return;
            _mute = value;
            if (Owner is not null)
                Engine.Audio.SetMuted(_id, value);
        }
    }

    public void Play()
    {
        if (Clip is null || !IsActiveAndEnabled)
            return;
        Engine.Audio.Play(_id, Clip, _volume, Loop, _mute);
        IsPlaying = true;
        IsPaused = false;
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        Engine.Audio.Pause(_id);
        IsPlaying = false;
        IsPaused = true;
    }

    public void UnPause()
    {
        if (!IsPaused)
            return;
        Engine.Audio.Resume(_id);
        IsPlaying = true;
        IsPaused = false;
    }

    public void Stop()
    {
        if (!IsPlaying && !IsPaused)
            return;
        Engine.Audio.Stop(_id);
        IsPlaying = false;
        IsPaused = false;
    }

    /// <summary>Plays a clip once over whatever the source already plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        if (!IsActiveAndEnabled)
            return;
        Engine.Audio.PlayOneShot(_id, clip, Math.Clamp(volumeScale, 0f, 1f) * _volume, _mute);
    }

    private protected override void OnEnabledChanged()
    {
        if (Owner.IsDestroyed || !Owner.ActiveInHierarchy)
            return;
        if (Enabled && PlayOnEnable)
            Play();
        else if (!Enabled)
            Stop();
    }

    internal override void OnOwnerActivated()
    {
        if (Enabled && PlayOnEnable)
            Play();
    }

    internal override void OnOwnerDeactivated() => Stop();

    internal override void OnOwnerDestroyed() => Stop();

    protected internal override Component CloneFor(SceneObject newOwner)
    {
        var copy = (AudioSource)base.CloneFor(newOwner);
        copy._id = Interlocked.Increment(ref _nextId);
        copy.IsPlaying = false;
        copy.IsPaused = false;
        return copy;
    }
}
