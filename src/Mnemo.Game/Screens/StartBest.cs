using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>The start screen says the best score so far under its start control; nothing before the first scoring game.</summary>
public sealed class StartBest : Script
{
    /// <summary>The start control: the line shows while it does.</summary>
    public SceneObject? StartControl { get; set; }
    public Label? Label { get; set; }

    private int _shownBest = int.MinValue;

    protected override void OnFrame()
    {
        if (Label is null)
            return;
        var best = Engine.Preferences.GetInt(GameSummary.BestKey, 0);
        var show = StartControl?.ActiveInHierarchy == true && best > 0;
        if (Label.Owner.ActiveSelf != show)
            Label.Owner.SetActive(show);
        if (show && best != _shownBest)
        {
            _shownBest = best;
            Label.ShowText("BestScore", LabelText.Number(best));
        }
    }
}
