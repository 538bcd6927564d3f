using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>The settings panel shows the stored music and comfort choices and follows their changes.</summary>
public sealed class SettingsPanel : Script
{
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
            speedText.Text = comfort.Speed.ToString();
        var reduced = comfort.ReduceMotion;
        motionOnBtn?.SetActive(reduced);
        motionOffBtn?.SetActive(!reduced);
    }
}
