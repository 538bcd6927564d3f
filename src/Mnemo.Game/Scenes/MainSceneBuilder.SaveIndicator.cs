using Mnemo.Game.Online;

namespace Mnemo.Game.Scenes;

/// <summary>The note under the header that says when progress is not being saved.</summary>
internal sealed partial class MainSceneBuilder
{
    private void BuildSaveIndicator()
    {
        var root = _ui.Obj(_canvas, "saveIndicator", 0, -785, 620, 64);
        var indicator = root.AddComponent<SaveIndicator>();
        indicator.pill = _ui.Panel(root, "savePill", 0, 0, 620, 64, Theme.Panel, radius: 32, blocks: false, outline: Theme.Danger, outlineWidth: 3);
        indicator.label = _ui.Text(indicator.pill, "saveText", "", 0, 0, 580, 56, Theme.CaptionSize, Theme.Danger, bold: true);
        indicator.pill.SetActive(false);
    }
}
