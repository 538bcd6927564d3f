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
    public SceneObject? soundOnBtn;
    public SceneObject? soundOffBtn;
    public SceneObject? musicOnBtn;
    public SceneObject? musicOffBtn;
    public ComfortSettings? comfort;
    public Label? speedText;
    public SceneObject? motionOnBtn;
    public SceneObject? motionOffBtn;

    protected override void OnEnabled()
    {
        SoundManager.MusicStatusChanged += ShowMusic;
        ShowMusic(!(SoundManager.Instance?.IsMusicOff() ?? false));
        if (comfort is not null)
            comfort.Changed += ShowComfort;
        ShowComfort();
    }

    protected override void OnDisabled()
    {
        SoundManager.MusicStatusChanged -= ShowMusic;
        if (comfort is not null)
            comfort.Changed -= ShowComfort;
    }

    /// <summary>Shows the sound-on button while sound plays and the sound-off button while it is muted.</summary>
    public void ShowSound()
    {
        var muted = SoundManager.Instance?.IsMuted() ?? false;
        soundOnBtn?.SetActive(!muted);
        soundOffBtn?.SetActive(muted);
    }

    private void ShowMusic(bool isOn)
    {
        musicOnBtn?.SetActive(isOn);
        musicOffBtn?.SetActive(!isOn);
    }

    private void ShowComfort()
    {
        if (comfort is null)
            return;
        if (speedText is not null)
            speedText.ShowText("Speed" + comfort.Speed);
        var reduced = comfort.ReduceMotion;
        motionOnBtn?.SetActive(reduced);
        motionOffBtn?.SetActive(!reduced);
    }
}
