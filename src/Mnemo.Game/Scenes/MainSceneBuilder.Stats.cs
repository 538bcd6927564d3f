using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Scenes;

/// <summary>The statistics screen the settings panel opens.</summary>
internal sealed partial class MainSceneBuilder
{
    private StatsScreen? _stats;

    private void BuildStatsScreen()
    {
        var (root, card) = _ui.Modal(_canvas, "statsScreen", 960, 1400, 0);
        var screen = root.AddComponent<StatsScreen>();
        _ui.Text(card, "statsTitle", "STATISTICS", 0, -600, 640, 110, Theme.HeadingSize, Theme.Text, bold: true);
        Ui.On(_ui.Button(card, "statsClose", 400, -600, 96, 96, Theme.PanelLight, icon: "ui/close", radius: 48), screen.Close);

        Label Figure(string name, string caption, float x, float y)
        {
            var tile = _ui.Panel(card, name + "Tile", x, y, 400, 200, Theme.PanelLight, radius: Theme.SmallRadius, blocks: false);
            _ui.Text(tile, name + "Caption", caption, 0, -55, 360, 50, Theme.CaptionSize, Theme.Muted, bold: true);
            return _ui.Text(tile, name, "–", 0, 25, 360, 110, 84, Theme.Text, bold: true);
        }
        screen.gamesText = Figure("statsGames", "GAMES", -210, -400);
        screen.bestText = Figure("statsBest", "BEST", 210, -400);
        screen.averageText = Figure("statsAverage", "AVERAGE", -210, -180);
        screen.longestText = Figure("statsLongest", "LONGEST SEQUENCE", 210, -180);

        _ui.Text(card, "statsPlotCaption", "LAST 50 SCORES", -240, 0, 400, 50, Theme.CaptionSize, Theme.Muted, bold: true, align: TextAlign.Left);
        var frame = _ui.Panel(card, "statsPlotFrame", 0, 290, 860, 480, Theme.BackgroundDeep, radius: Theme.SmallRadius, blocks: false, outline: Theme.PanelOutline);
        var plot = _ui.Obj(frame, "statsPlot", 0, 0, 800, 400);
        screen.plot = plot;
        screen.baseline = _ui.Panel(plot, "statsBaseline", 0, 200, 800, 4, Theme.PanelOutline, radius: 2, blocks: false);
        for (var i = 0; i < StatsScreen.PlottedGames; i++)
        {
            var bar = _ui.Panel(plot, "statsBar" + i, 0, 0, 10, 10, Theme.Teal, radius: 4, blocks: false);
            screen.bars.Add(bar.GetComponent<Panel>()!);
            bar.SetActive(false);
        }
        screen.barColor = Theme.Teal;
        screen.latestColor = Theme.Accent;
        screen.bestColor = Color4.Hex("#7FF0E6");
        screen.emptyText = _ui.Text(frame, "statsEmpty", "No finished games yet.\nPlay one and it shows here.", 0, 0, 760, 160, Theme.BodySize - 6, Theme.Muted).Owner.GetComponent<Label>();
        root.SetActive(false);
        _stats = screen;
    }
}
