using L = Mnemo.Game.Scenes.Layout.Settings;
using Mnemo.Game.Localization;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The settings panel: sound, music, playback speed, less motion, and the buttons to the help, the statistics and the store.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>
    /// Builds the settings panel, hidden. The how-to-play and statistics buttons find their screens
    /// when clicked, so those may be built before or after it.
    /// </summary>
    private BuiltSettings BuildSettings()
    {
        var (root, card, _, _) = _ui.Card(_canvas, new CardSpec
        {
            Name = "settingsUI", Prefix = "settings", TitleKey = "SettingsTitle", Width = L.CardWidth, Height = L.CardHeight,
            TitleY = L.TitleY, TitleWidth = L.TitleWidth, TitleHeight = L.TitleHeight, CloseX = L.CloseX,
        }, root =>
        {
            root.AddComponent<SettingsPanel>();
            return _uim.HideSettingsUI;
        });
        var panel = root.GetRequiredComponent<SettingsPanel>();

        var (soundOn, soundOff) = SwitchRow(card, new SwitchRowSpec
        {
            Name = "sound", Caption = "Sound", Y = L.SoundY, OnIcon = "ui/sound_on", OffIcon = "ui/sound_off",
        }, _uim.ToggleSound);
        soundOff.SetActive(false);

        var (musicOn, musicOff) = SwitchRow(card, new SwitchRowSpec
        {
            Name = "music", Caption = "Music", Y = L.MusicY, OnIcon = "ui/music_on", OffIcon = "ui/music_off",
        }, _uim.ToggleMusic);
        panel.MusicOnBtn = musicOn;
        panel.MusicOffBtn = musicOff;
        musicOff.SetActive(false);

        BuildComfortSettings(card, panel);

        Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "rateButton", Y = L.RateY, Width = L.WideWidth, Height = L.RateHeight,
            Face = Theme.Panel, Caption = "RateGame", Icon = "ui/rate", Ink = Theme.Muted,
        }), _uim.RateApp);
        root.SetActive(false);
        return new BuiltSettings(root, panel, soundOn, soundOff);
    }

    private void BuildComfortSettings(SceneObject card, SettingsPanel panel)
    {
        panel.Comfort = _comfort;
        RowCaption(card, "speedLabel", "Speed", L.SpeedY);
        var speed = _ui.Button(card, new ButtonSpec
        {
            Name = "speedButton", X = L.SwitchX, Y = L.SpeedY, Width = L.SwitchWidth, Height = L.SwitchHeight,
            Face = Theme.PanelLight, Caption = "SpeedNormal", Ink = Theme.Text,
        }, out var speedCaption);
        panel.SpeedText = speedCaption;
        Ui.On(speed, _comfort.CycleSpeed);

        var (motionOn, motionOff) = SwitchRow(card, new SwitchRowSpec
        {
            Name = "motion", Caption = "LessMotion", Y = L.MotionY,
        }, _comfort.ToggleReduceMotion);
        panel.MotionOnBtn = motionOn;
        panel.MotionOffBtn = motionOff;
        motionOn.SetActive(false);

        // The language by its own name, so that a player who reads only the other one still finds it.
        RowCaption(card, "languageLabel", "Language", L.LanguageY);
        Ui.On(_ui.Button(card, new ButtonSpec
        {
            Name = "languageButton", X = L.SwitchX, Y = L.LanguageY, Width = L.SwitchWidth, Height = L.SwitchHeight,
            Face = Theme.PanelLight, Caption = "LanguageName", Ink = Theme.Text,
        }), () => GameTexts.Of(_engine).SwitchToOther());

        Ui.On(WideButton(card, "howToPlayButton", "HowToPlay", "ui/hint", L.HowToPlayY),
            _uim.HideSettingsUI, () => _howToPlay?.Open());

        // The statistics take the settings panel's place rather than stacking on it: one panel at a
        // time, and its close button leads straight back to the game.
        Ui.On(WideButton(card, "statsButton", "Statistics", "ui/trophy", L.StatsY),
            _uim.HideSettingsUI, () => _stats?.Open());
    }

    /// <summary>A row's caption and its switch; both buttons show until the caller hides one, and both toggle.</summary>
    private (SceneObject On, SceneObject Off) SwitchRow(SceneObject card, SwitchRowSpec row, Action toggle)
    {
        RowCaption(card, row.Name + "Label", row.Caption, row.Y);
        var on = _ui.Button(card, new ButtonSpec
        {
            Name = row.Name + "OnBtn", X = L.SwitchX, Y = row.Y, Width = L.SwitchWidth, Height = L.SwitchHeight,
            Face = Theme.Teal, Caption = "On", Icon = row.OnIcon, Ink = Theme.Ink,
        });
        var off = _ui.Button(card, new ButtonSpec
        {
            Name = row.Name + "OffBtn", X = L.SwitchX, Y = row.Y, Width = L.SwitchWidth, Height = L.SwitchHeight,
            Face = Theme.PanelLight, Caption = "Off", Icon = row.OffIcon, Ink = Theme.Muted,
        });
        Ui.On(on, toggle);
        Ui.On(off, toggle);
        return (on, off);
    }

    private void RowCaption(SceneObject card, string name, string caption, float y) =>
        _ui.Text(card, new TextSpec
        {
            Name = name, Key = caption, X = L.LabelX, Y = y, Width = L.LabelWidth, Height = L.LabelHeight,
            Size = Theme.BodySize, Color = Theme.Text, Bold = true, Align = TextAlign.Left,
        });

    private SceneObject WideButton(SceneObject card, string name, string caption, string icon, float y) =>
        _ui.Button(card, new ButtonSpec
        {
            Name = name, Y = y, Width = L.WideWidth, Height = L.WideHeight,
            Face = Theme.PanelLight, Caption = caption, Icon = icon, Ink = Theme.Text,
        });
}
