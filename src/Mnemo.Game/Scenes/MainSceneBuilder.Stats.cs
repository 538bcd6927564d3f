using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using L = Mnemo.Game.Scenes.Layout.Stats;

namespace Mnemo.Game.Scenes;

/// <summary>The statistics screen the settings panel opens.</summary>
internal sealed partial class MainSceneBuilder
{
    /// <summary>Set once the statistics screen is built; the settings panel's button opens it when clicked.</summary>
    private StatsScreen? _stats;

    /// <summary>Builds the statistics screen, hidden: four figures, a bar for each of the last games, and rows for the latest.</summary>
    private StatsScreen BuildStatsScreen()
    {
        var (root, card, _, _) = _ui.Card(_canvas, new CardSpec
        {
            Name = "statsScreen", Prefix = "stats", TitleKey = "StatsTitle", Width = L.CardWidth, Height = L.CardHeight,
            TitleY = L.TitleY, TitleWidth = L.TitleWidth, TitleHeight = L.TitleHeight, CloseX = L.CloseX,
        }, root => root.AddComponent<StatsScreen>().Close);
        var screen = root.GetRequiredComponent<StatsScreen>();

        Label Figure(string name, string caption, float x, float y)
        {
            var tile = _ui.Panel(card, new PanelSpec
            {
                Name = name + "Tile", X = x, Y = y, Width = L.FigureWidth, Height = L.FigureHeight, Color = Theme.PanelLight,
                Radius = Theme.SmallRadius, BlocksPointer = false,
            });
            _ui.Text(tile, new TextSpec
            {
                Name = name + "Caption", Key = caption, Y = L.FigureCaptionY, Width = L.FigureTextWidth, Height = L.FigureCaptionHeight,
                Size = Theme.CaptionSize, Color = Theme.Muted, Bold = true,
            });
            return _ui.Text(tile, new TextSpec
            {
                Name = name, Text = "–", Y = L.FigureValueY, Width = L.FigureTextWidth, Height = L.FigureValueHeight,
                Size = L.FigureValueSize, Color = Theme.Text, Bold = true,
            });
        }
        screen.GamesText = Figure("statsGames", "StatsGames", -L.FigureX, L.FirstFigureRowY);
        screen.BestText = Figure("statsBest", "StatsBest", L.FigureX, L.FirstFigureRowY);
        screen.AverageText = Figure("statsAverage", "StatsAverage", -L.FigureX, L.SecondFigureRowY);
        screen.LongestText = Figure("statsLongest", "StatsLongest", L.FigureX, L.SecondFigureRowY);

        _ui.Text(card, new TextSpec
        {
            Name = "statsPlotCaption", Key = "StatsLast50", X = L.PlotCaptionX, Y = L.PlotCaptionY,
            Width = L.PlotCaptionWidth, Height = L.PlotCaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted,
            Bold = true, Align = TextAlign.Left,
        });
        var frame = _ui.Panel(card, new PanelSpec
        {
            Name = "statsPlotFrame", Y = L.PlotFrameY, Width = L.PlotFrameWidth, Height = L.PlotFrameHeight,
            Color = Theme.BackgroundDeep, Radius = Theme.SmallRadius, BlocksPointer = false, Outline = Theme.PanelOutline,
        });
        var plot = _ui.Obj(frame, "statsPlot", x: L.PlotX, width: L.PlotWidth, height: L.PlotHeight);
        screen.Plot = plot;
        screen.PlotFrame = frame;
        screen.Card = card;
        Label Axis(string name) => _ui.Text(plot, new TextSpec
        {
            Name = name, X = -L.PlotWidth / 2 - L.AxisLabelGap - L.AxisLabelWidth / 2, Width = L.AxisLabelWidth, Height = L.AxisLabelHeight,
            Size = L.AxisLabelSize, Color = Theme.Muted, Bold = true, Align = TextAlign.Right,
        });
        screen.HighText = Axis("statsAxisHigh");
        screen.ZeroText = Axis("statsAxisZero");
        screen.LowText = Axis("statsAxisLow");
        screen.OldestText = _ui.Text(plot, new TextSpec
        {
            Name = "statsAxisOldest", Key = "StatsOldest", X = -L.PlotWidth / 2 + L.EndLabelWidth / 2, Y = L.EndLabelY,
            Width = L.EndLabelWidth, Height = L.AxisLabelHeight, Size = L.AxisLabelSize, Color = Theme.Muted, Align = TextAlign.Left,
        });
        screen.LatestText = _ui.Text(plot, new TextSpec
        {
            Name = "statsAxisLatest", Key = "StatsNewest", X = L.PlotWidth / 2 - L.EndLabelWidth / 2, Y = L.EndLabelY,
            Width = L.EndLabelWidth, Height = L.AxisLabelHeight, Size = L.AxisLabelSize, Color = Theme.Accent, Bold = true,
            Align = TextAlign.Right,
        });
        screen.Baseline = _ui.Panel(plot, new PanelSpec
        {
            Name = "statsBaseline", Y = L.PlotHeight / 2, Width = L.PlotWidth, Height = L.BaselineThickness,
            Color = Theme.PanelOutline, Radius = L.BaselineThickness / 2, BlocksPointer = false,
        });
        for (var i = 0; i < StatsScreen.PlottedGames; i++)
        {
            // Placed and sized by the screen when it opens.
            var bar = _ui.Panel(plot, new PanelSpec
            {
                Name = "statsBar" + i, Width = L.BarStartSize, Height = L.BarStartSize, Color = Theme.Teal, Radius = L.BarRadius,
                BlocksPointer = false,
            });
            screen.Bars.Add(bar.GetComponent<Panel>()!);
            bar.SetActive(false);
        }
        screen.BarColor = Theme.Teal;
        screen.LatestColor = Theme.Accent;
        screen.BestColor = Color4.Hex("#7FF0E6");
        screen.EmptyText = _ui.Text(frame, new TextSpec
        {
            Name = "statsEmpty", Key = "StatsEmpty",
            Width = L.EmptyWidth, Height = L.EmptyHeight, Size = L.EmptySize, Color = Theme.Muted,
        });
        BuildRecentGames(card, screen);
        root.SetActive(false);
        return screen;
    }

    /// <summary>The latest games, one row each: score, level and date, the score's standing, and Watch.</summary>
    private void BuildRecentGames(SceneObject card, StatsScreen screen)
    {
        screen.RecentCaption = _ui.Text(card, new TextSpec
        {
            Name = "statsRecentCaption", Key = "StatsLatest", X = L.PlotCaptionX, Y = L.RecentCaptionY,
            Width = L.PlotCaptionWidth, Height = L.PlotCaptionHeight, Size = Theme.CaptionSize, Color = Theme.Muted,
            Bold = true, Align = TextAlign.Left,
        }).Owner;
        for (var i = 0; i < StatsScreen.RecentGames; i++)
        {
            var rowObject = _ui.Panel(card, new PanelSpec
            {
                Name = "statsRecent" + i, Y = L.FirstRowY + i * L.RowStep, Width = L.RowWidth, Height = L.RowHeight, Color = Theme.PanelLight,
                Radius = Theme.SmallRadius, BlocksPointer = false,
            });
            var row = rowObject.AddComponent<RecentGameRow>();
            row.ScoreText = _ui.Text(rowObject, new TextSpec
            {
                Name = "statsRecentScore" + i, Text = "", X = L.RowScoreX, Width = L.RowScoreWidth, Height = L.RowHeight,
                Size = Theme.BodySize + 6, Color = Theme.Text, Bold = true,
            });
            row.DetailText = _ui.Text(rowObject, new TextSpec
            {
                Name = "statsRecentDetail" + i, Text = "", X = L.RowTextX, Y = L.RowDetailY, Width = L.RowTextWidth, Height = L.RowLineHeight,
                Size = Theme.CaptionSize, Color = Theme.Text, Align = TextAlign.Left,
            });
            row.CheckText = _ui.Text(rowObject, new TextSpec
            {
                Name = "statsRecentCheck" + i, Text = "", X = L.RowTextX, Y = L.RowCheckY, Width = L.RowTextWidth, Height = L.RowLineHeight,
                Size = Theme.CaptionSize, Color = Theme.Accent, Bold = true, Align = TextAlign.Left,
            });
            var index = i;
            row.WatchButton = Ui.On(_ui.Button(rowObject, new ButtonSpec
            {
                Name = "statsWatch" + i, X = L.WatchX, Width = L.WatchWidth, Height = L.WatchHeight, Face = Theme.Accent,
                Caption = "Watch", Ink = Theme.Ink, TextSize = Theme.CaptionSize, Radius = Theme.SmallRadius,
            }), () => screen.Watch(index));
            row.UnverifiedColor = Theme.Accent;
            row.RefusedColor = Theme.Danger;
            row.VerifiedColor = Theme.Success;
            screen.RecentRows.Add(row);
            rowObject.SetActive(false);
        }
    }
}
