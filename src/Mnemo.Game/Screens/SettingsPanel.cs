using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The settings panel shows the stored sound, music and comfort choices. Music and comfort follow
/// their changes while the panel is open; the sound buttons are set when the panel opens and after
/// every toggle, also from the keyboard while the panel is closed.
/// </summary>
public sealed class SettingsPanel : Script
{
    /// <summary>The sound buttons are the sound manager's mute indicators; it switches them too.</summary>
    public static SceneObject? SoundOnBtn => SoundManager.Instance?.SoundOn;

    public static SceneObject? SoundOffBtn => SoundManager.Instance?.SoundOff;

    public SceneObject? MusicOnBtn { get; set; }
    public SceneObject? MusicOffBtn { get; set; }
    public ComfortSettings? Comfort { get; set; }
    public Label? SpeedText { get; set; }
    public SceneObject? MotionOnBtn { get; set; }
    public SceneObject? MotionOffBtn { get; set; }

    protected override void OnEnabled()
    {
        SoundManager.MusicStatusChanged += ShowMusic;
        ShowMusic(!(SoundManager.Instance?.IsMusicOff() ?? false));
        if (Comfort is not null)
            Comfort.Changed += ShowComfort;
        ShowComfort();
    }

    protected override void OnDisabled()
    {
        SoundManager.MusicStatusChanged -= ShowMusic;
        if (Comfort is not null)
            Comfort.Changed -= ShowComfort;
    }

    /// <summary>Shows the sound-on button while sound plays and the sound-off button while it is muted.</summary>
    public void ShowSound()
    {
        var muted = SoundManager.Instance?.IsMuted() ?? false;
        SoundOnBtn?.SetActive(!muted);
        SoundOffBtn?.SetActive(muted);
    }

    private void ShowMusic(bool isOn)
    {
        MusicOnBtn?.SetActive(isOn);
        MusicOffBtn?.SetActive(!isOn);
    }

    private void ShowComfort()
    {
        if (Comfort is null)
            return;
        if (SpeedText is not null)
            SpeedText.ShowText("Speed" + Comfort.Speed);
        var reduced = Comfort.ReduceMotion;
        MotionOnBtn?.SetActive(reduced);
        MotionOffBtn?.SetActive(!reduced);
    }
}
