using Mnemo.Platform.Audio;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Audio;

/// <summary>
/// Plays the effects and the background music through one audio source, caps how many copies of
/// one effect overlap (scaling their volume down as they pile up) and keeps the mute and music
/// preferences.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class SoundManager : Script
{
    public const string MUTE_PREF_KEY = "MutePreference";
    public const int MUTED = 1;
    public const int UN_MUTED = 0;
    public const string MUSIC_PREF_KEY = "MusicPreference";
    public const int MUSIC_OFF = 0;
    public const int MUSIC_ON = 1;

    private static readonly EngineLocal<SoundManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static SoundManager? Instance => _instance.Current;

    public delegate void OnMuteStatusChanged(bool isMuted);
    public delegate void OnMusicStatusChanged(bool isOn);

    private static readonly EngineEvent<OnMuteStatusChanged> _muteStatusChanged = new();
    private static readonly EngineEvent<OnMusicStatusChanged> _musicStatusChanged = new();

    public static event OnMuteStatusChanged? MuteStatusChanged
    {
        add => _muteStatusChanged.Add(value);
        remove => _muteStatusChanged.Remove(value);
    }

    public static event OnMusicStatusChanged? MusicStatusChanged
    {
        add => _musicStatusChanged.Add(value);
        remove => _musicStatusChanged.Remove(value);
    }

    public int maxSimultaneousSounds = 7;
    public Sound background = new(nameof(background));
    public Sound button = new(nameof(button));
    public Sound gameOver = new(nameof(gameOver));
    public Sound correct = new(nameof(correct));
    public Sound levelComplete = new(nameof(levelComplete));
    public Sound wrong = new(nameof(wrong));

    /// <summary>Indicator shown while sound is on.</summary>
    public SceneObject? SoundOn;

    /// <summary>Indicator shown while sound is muted.</summary>
    public SceneObject? SoundOff;

    public PlayingState musicState = PlayingState.Stopped;

    private AudioSource? _audioSource;

    public AudioSource AudioSource => _audioSource ??= Owner.GetRequiredComponent<AudioSource>();

    protected override void OnCreated()
    {
        Singleton.Claim(this, _instance);
        // Made with the scene: the overlapping sounds of quick taps then allocate nothing either.
        _playing.Reserve(8);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    protected override void OnFirstFrame() => SetMute(IsMuted());

    public void PlaySound(Sound sound, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        StartRoutine(CRPlaySound(sound, autoScaleVolume, maxVolumeScale));

    // Every tap and level plays a sound: the routine that holds its overlap count comes from a pool
    // (see PooledRoutine), so that playing one allocates nothing.
    private readonly RoutinePool<Playing> _playing = new();

    /// <summary>Plays <paramref name="sound"/> and counts it as overlapping for 70 % of its length.</summary>
    private IEnumerator<Wait> CRPlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale) =>
        _playing.Get().For(this, sound, autoScaleVolume, maxVolumeScale);

    /// <summary>Starts the sound if fewer than the cap already overlap; false if it did not play.</summary>
    private bool StartPlaying(Sound sound, bool autoScaleVolume, float maxVolumeScale, out float hold)
    {
        hold = 0f;
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds)
            return false;
        sound.simultaneousPlayCount++;
        var volume = maxVolumeScale;
        if (autoScaleVolume && sound.simultaneousPlayCount >= 1)
            volume = maxVolumeScale / sound.simultaneousPlayCount;
        if (sound.clip is not null)
            AudioSource.PlayOneShot(sound.clip, volume);
        GameTrace.Sound(Engine, sound.Name, volume);
        hold = (sound.clip?.Length ?? 0f) * 0.7f;
        return true;
    }

    private sealed class Playing : PooledRoutine<Playing>
    {
        private SoundManager _manager = null!;
        private Sound _sound = null!;
        private bool _autoScaleVolume;
        private float _maxVolumeScale;
        private double _until;

        public Playing For(SoundManager manager, Sound sound, bool autoScaleVolume, float maxVolumeScale)
        {
            _manager = manager;
            _sound = sound;
            _autoScaleVolume = autoScaleVolume;
            _maxVolumeScale = maxVolumeScale;
            return this;
        }

        protected override bool Step()
        {
            var time = _manager.Time;
            switch (Phase)
            {
                case 0:
                    if (!_manager.StartPlaying(_sound, _autoScaleVolume, _maxVolumeScale, out var hold))
                        return false;
                    if (ReferenceEquals(_sound, _manager.button))
                    {
                        // An interface sound counts in real time: game time stands still while a panel is open,
                        // and a count released in game time would never come down, muting the buttons for good.
                        _until = time.UnscaledNow + hold;
                        Phase = 1;
                        goto case 1;
                    }
                    Phase = 2;
                    Current = Wait.ForSeconds(hold);
                    return true;
                case 1:
                    if (time.UnscaledNow < _until)
                    {
                        Current = Wait.NextFrame;
                        return true;
                    }
                    break;
            }
            _sound.simultaneousPlayCount--;
            return false;
        }

        protected override void Clear()
        {
            _manager = null!;
            _sound = null!;
        }
    }

    public void PlayMusic(Sound music, bool loop)
    {
        if (IsMusicOff())
            return;
        AudioSource.Clip = music.clip;
        AudioSource.Loop = loop;
        AudioSource.Play();
        musicState = PlayingState.Playing;
    }

    public void PauseMusic()
    {
        if (musicState != PlayingState.Playing)
            return;
        AudioSource.Pause();
        musicState = PlayingState.Paused;
    }

    public void ResumeMusic()
    {
        if (musicState != PlayingState.Paused)
            return;
        AudioSource.UnPause();
        musicState = PlayingState.Playing;
    }

    public void StopMusic()
    {
        AudioSource.Stop();
        musicState = PlayingState.Stopped;
    }

    public bool IsMuted() => Engine.Preferences.GetInt(MUTE_PREF_KEY, UN_MUTED) == MUTED;

    public bool IsMusicOff() => Engine.Preferences.GetInt(MUSIC_PREF_KEY, MUSIC_ON) == MUSIC_OFF;

    public void ToggleMute()
    {
        var wasMuted = IsMuted();
        if (wasMuted)
        {
            SoundOn?.SetActive(true);
            SoundOff?.SetActive(false);
            Engine.Preferences.SetInt(MUTE_PREF_KEY, UN_MUTED);
            _muteStatusChanged.Of(Engine)?.Invoke(false);
        }
        else
        {
            SoundOn?.SetActive(false);
            SoundOff?.SetActive(true);
            Engine.Preferences.SetInt(MUTE_PREF_KEY, MUTED);
            _muteStatusChanged.Of(Engine)?.Invoke(true);
        }
        SetMute(!wasMuted);
    }

    public void ToggleMusic()
    {
        if (IsMusicOff())
        {
            Engine.Preferences.SetInt(MUSIC_PREF_KEY, MUSIC_ON);
            if (musicState == PlayingState.Paused)
                ResumeMusic();
            _musicStatusChanged.Of(Engine)?.Invoke(true);
        }
        else
        {
            Engine.Preferences.SetInt(MUSIC_PREF_KEY, MUSIC_OFF);
            if (musicState == PlayingState.Playing)
                PauseMusic();
            _musicStatusChanged.Of(Engine)?.Invoke(false);
        }
    }

    private void SetMute(bool isMuted) => AudioSource.Mute = isMuted;
}
