using Mnemo.Game.Online;
using L = Mnemo.Game.Scenes.Layout.SaveIndicator;

namespace Mnemo.Game.Scenes;

/// <summary>The note under the header that says when progress is not being saved.</summary>
internal sealed partial class MainSceneBuilder
{
    private SaveIndicator BuildSaveIndicator()
    {
        var root = _ui.Obj(_canvas, "saveIndicator", y: L.Y, width: L.Width, height: L.Height);
        var indicator = root.AddComponent<SaveIndicator>();
        (indicator.SavedColor, indicator.OfflineColor, indicator.UnsavedColor) = (Theme.Success, Theme.Accent, Theme.Danger);
        indicator.Pill = _ui.Panel(root, new PanelSpec
        {
            Name = "savePill", Width = L.Width, Height = L.Height, Color = Theme.Panel, Radius = L.Height / 2,
            BlocksPointer = false, Outline = Theme.Danger, OutlineWidth = L.OutlineWidth,
        });
        indicator.Label = _ui.Text(indicator.Pill, new TextSpec
        {
            Name = "saveText", Text = "", Width = L.TextWidth, Height = L.TextHeight, Size = Theme.CaptionSize, Color = Theme.Danger, Bold = true,
        });
        indicator.Pill.SetActive(false);
        return indicator;
    }
}
