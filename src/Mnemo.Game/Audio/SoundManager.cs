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
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    protected override void OnFirstFrame() => SetMute(IsMuted());

    public void PlaySound(Sound sound, bool autoScaleVolume = true, float maxVolumeScale = 1f) =>
        StartRoutine(CRPlaySound(sound, autoScaleVolume, maxVolumeScale));

    private IEnumerator<Wait> CRPlaySound(Sound sound, bool autoScaleVolume, float maxVolumeScale)
    {
        if (sound.simultaneousPlayCount >= maxSimultaneousSounds)
            yield break;
        sound.simultaneousPlayCount++;
        var volume = maxVolumeScale;
        if (autoScaleVolume && sound.simultaneousPlayCount >= 1)
            volume = maxVolumeScale / sound.simultaneousPlayCount;
        if (sound.clip is not null)
            AudioSource.PlayOneShot(sound.clip, volume);
        GameTrace.Sound(Engine, sound.Name, volume);
        var hold = (sound.clip?.Length ?? 0f) * 0.7f;
        if (ReferenceEquals(sound, button))
        {
            // An interface sound counts in real time: game time stands still while a panel is open,
            // and a count released in game time would never come down, muting the buttons for good.
            var until = Time.UnscaledNow + hold;
            while (Time.UnscaledNow < until)
                yield return Wait.NextFrame;
        }
        else
        {
            yield return Wait.ForSeconds(hold);
        }
        sound.simultaneousPlayCount--;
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
