/*
 * Adds two rows to the settings card, each with a caption on the left and its control on the
 * right. Clicks go straight to the shared _comfort object, and the panel receives that object plus
 * the label and buttons that show its state.
 */
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The comfort rows of the settings panel: playback speed and reduced motion.</summary>
internal sealed partial class MainSceneBuilder
{
    private void BuildComfortSettings(SceneObject card, SettingsPanel panel)
    {
        panel.comfort = _comfort;
        _ui.Text(card, "speedLabel", "Speed", -200, -110, 360, 80, Theme.BodySize, Theme.Text, bold: true, align: TextAlign.Left);
        var speed = _ui.Button(card, "speedButton", 210, -110, 300, 110, Theme.PanelLight, "Normal", "ui/play", Theme.Text);
        Ui.On(speed, _comfort.CycleSpeed);
        // The label is found by the button's name plus "Text"; if the two strings stop matching,
        // speedText silently becomes null.
        panel.speedText = speed.FindChild("speedButtonText")?.GetComponent<Label>();

        _ui.Text(card, "motionLabel", "Less motion", -200, 30, 360, 80, Theme.BodySize, Theme.Text, bold: true, align: TextAlign.Left);
        var motionOn = _ui.Button(card, "motionOnBtn", 210, 30, 300, 110, Theme.Teal, "On", "ui/star", Theme.Ink);
        var motionOff = _ui.Button(card, "motionOffBtn", 210, 30, 300, 110, Theme.PanelLight, "Off", "ui/star", Theme.Muted);
        Ui.On(motionOn, _comfort.ToggleReduceMotion);
        Ui.On(motionOff, _comfort.ToggleReduceMotion);
        panel.motionOnBtn = motionOn;
        panel.motionOffBtn = motionOff;
        // Both buttons occupy the same spot, so one has to be hidden; the row starts out showing
        // Off.
        motionOn.SetActive(false);
    }
}
