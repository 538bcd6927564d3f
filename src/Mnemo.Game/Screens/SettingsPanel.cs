using Mnemo.Game.Audio;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>The settings panel shows the stored music choice and follows its changes.</summary>
public sealed class SettingsPanel : Script
{
    public SceneObject? musicOnBtn;
    public SceneObject? musicOffBtn;

    protected override void OnEnabled()
    {
        SoundManager.MusicStatusChanged += ShowMusic;
        ShowMusic(!(SoundManager.Instance?.IsMusicOff() ?? false));
    }

    protected override void OnDisabled() => SoundManager.MusicStatusChanged -= ShowMusic;

    private void ShowMusic(bool isOn)
    {
        musicOnBtn?.SetActive(isOn);
        musicOffBtn?.SetActive(!isOn);
    }
}
