using System.Globalization;
using System.Numerics;
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// The statistics screen: games played, best, average and longest sequence of whoever plays now
/// (a guest sees the guests' games on this machine), and the last scores as bars, the latest one
/// marked, and the latest few games one a row, each with a Watch control when its log is kept. The
/// figures and the rows arrive from the history a frame or more after opening.
/// </summary>
public sealed class StatsScreen : Script
{
    public const int PlottedGames = 50;

    /// <summary>The plot is divided into at least this many slots, one a game.</summary>
    private const int MinimumSlots = 10;

    /// <summary>How many of the latest games are listed.</summary>
    public const int RecentGames = 5;

    public Label? GamesText { get; set; }
    public Label? BestText { get; set; }
    public Label? AverageText { get; set; }
    public Label? LongestText { get; set; }
    public Label? EmptyText { get; set; }

    /// <summary>The plot's area; the bars hang in it, zero on the baseline.</summary>
    public SceneObject? Plot { get; set; }
    public SceneObject? Baseline { get; set; }

    /// <summary>The screen's card: with no games to list it is only as tall as its figures and the empty plot.</summary>
    public SceneObject? Card { get; set; }

    /// <summary>The plot's frame; it grows down into the room the latest games' rows leave unused.</summary>
    public SceneObject? PlotFrame { get; set; }
    public SceneObject? RecentCaption { get; set; }

    /// <summary>The score axis at the plot's left: the highest score, zero, and the lowest when below zero.</summary>
    public Label? HighText { get; set; }
    public Label? ZeroText { get; set; }
    public Label? LowText { get; set; }

    /// <summary>Under the plot's two ends: the oldest game and the latest.</summary>
    public Label? OldestText { get; set; }
    public Label? LatestText { get; set; }
    public List<Panel> Bars { get; set; } = new();
    public Color4 BarColor { get; set; } = Color4.White;
    public Color4 LatestColor { get; set; } = Color4.White;
    public Color4 BestColor { get; set; } = Color4.White;
    public List<RecentGameRow> RecentRows { get; set; } = new();

    private int _request;
    private IReadOnlyList<long> _scores = Array.Empty<long>();
    private (float FrameY, float FrameHeight, float PlotHeight, float CaptionY, float[] RowY)? _fitted;
    private (float Height, Dictionary<SceneObject, float> PartY)? _built;

    /// <summary>Room kept under the plot's frame at the foot of a card with no games listed.</summary>
    private const float CompactMargin = 60;

    /// <summary>The figures last shown (for tests).</summary>
    public GameStats Shown { get; private set; } = GameStats.None;

    /// <summary>The latest games last listed, newest first (for tests).</summary>
    public IReadOnlyList<FinishedGame> Recent { get; private set; } = Array.Empty<FinishedGame>();

    public bool IsOpen => Owner.ActiveSelf;

    public void Open()
    {
        Show(GameStats.None);
        ShowRecent(Array.Empty<FinishedGame>());
        Owner.SetActive(true);
        var history = Engine.Services.Get<IGameHistory>();
        if (history is null)
            return;
        // A reply to an earlier opening that arrives late must not overwrite this one.
        var request = ++_request;
        history.Load(HistoryRecorder.CurrentPlayer(Engine), PlottedGames, stats =>
        {
            if (request == _request && !IsDestroyed)
                Show(stats);
        });
        history.Recent(HistoryRecorder.CurrentPlayer(Engine), RecentGames, games =>
        {
            if (request == _request && !IsDestroyed)
                ShowRecent(games);
        });
    }

    /// <summary>Watches the game of the <paramref name="row"/>th listed row (its Watch control's click).</summary>
    public void Watch(int row)
    {
        if (row >= 0 && row < Recent.Count && Recent[row].Replay is { } replay)
            Engine.Services.Get<IGameWatch>()?.WatchKept(replay);
    }

    public void Close() => Owner.SetActive(false);

    private void Show(GameStats stats)
    {
        Shown = stats;
        SetText(GamesText, Number(stats.Games));
        SetText(BestText, stats.Games == 0 ? "–" : Number(stats.Best));
        SetText(AverageText, stats.Games == 0 ? "–" : Signed(stats.Average));
        SetText(LongestText, stats.Games == 0 ? "–" : Number(stats.LongestSequence));
        EmptyText?.Owner.SetActive(stats.Games == 0);
        _scores = stats.LastScores;
        PlotScores(_scores);
    }

    /// <summary>
    /// An average with one decimal and its sign, "+0.5", "0.0", "-1.0", so that it reads as the
    /// middle of scores on both sides of zero rather than as nothing.
    /// </summary>
    public static string Signed(double value)
    {
        var rounded = Math.Round(value, 1, MidpointRounding.AwayFromZero);
        var text = Math.Abs(rounded).ToString("0.0", CultureInfo.InvariantCulture);
        return rounded > 0 ? "+" + text : rounded < 0 ? "-" + text : text;
    }

    /// <summary>
    /// The plot takes the height of the rows not shown, and the rows and their caption move down by it.
    /// With no row to show there is nothing to grow into: the card ends under the plot's frame, at
    /// its built height, its parts moved down by half of what it lost so that it stays centred.
    /// </summary>
    private void FitToRows(int shown)
    {
        if (PlotFrame is null || Plot is null)
            return;
        _fitted ??= (PlotFrame.LocalPosition.Y, PlotFrame.Size.Y, Plot.Size.Y, RecentCaption?.LocalPosition.Y ?? 0,
            RecentRows.Select(r => r.Owner.LocalPosition.Y).ToArray());
        var fit = _fitted.Value;
        var compact = shown == 0;
        var step = fit.RowY.Length > 1 ? fit.RowY[1] - fit.RowY[0] : 0;
        var extra = compact ? 0 : (RecentRows.Count - shown) * step;
        var shift = Compact(compact, fit.FrameY + fit.FrameHeight / 2) / 2;
        PlotFrame.Size = new Vector2(PlotFrame.Size.X, fit.FrameHeight + extra);
        PlotFrame.LocalPosition = At(PlotFrame, fit.FrameY + extra / 2 + shift);
        Plot.Size = new Vector2(Plot.Size.X, fit.PlotHeight + extra);
        if (RecentCaption is not null)
        {
            RecentCaption.LocalPosition = At(RecentCaption, fit.CaptionY + extra + shift);
            RecentCaption.SetActive(!compact);
        }
        for (var i = 0; i < RecentRows.Count; i++)
            RecentRows[i].Owner.LocalPosition = At(RecentRows[i].Owner, fit.RowY[i] + extra + shift);
        PlotScores(_scores);
    }

    /// <summary>
    /// Ends the card under <paramref name="frameBottom"/> when <paramref name="compact"/> (otherwise gives it back its
    /// built height), its parts moved with its top edge; returns the height taken off.
    /// </summary>
    private float Compact(bool compact, float frameBottom)
    {
        if (Card is null)
            return 0;
        if (_built is null)
        {
            var parts = new Dictionary<SceneObject, float>();
            foreach (var part in Card.Children)
                parts[part] = part.LocalPosition.Y;
            _built = (Card.Size.Y, parts);
        }
        var (height, partY) = _built.Value;
        var lift = compact ? Math.Clamp(height / 2 - frameBottom - CompactMargin, 0, height) : 0;
        Card.Size = Card.Size with { Y = height - lift };
        foreach (var (part, y) in partY)
            part.LocalPosition = At(part, y + lift / 2);
        return lift;
    }

    private static Vector3 At(SceneObject o, float y) => new(o.LocalPosition.X, y, o.LocalPosition.Z);

    private void ShowRecent(IReadOnlyList<FinishedGame> games)
    {
        Recent = games;
        var watch = Engine.Services.Get<IGameWatch>();
        for (var i = 0; i < RecentRows.Count; i++)
        {
            var game = i < games.Count ? games[i] : null;
            RecentRows[i].Show(game, watch is not null && game?.Replay is { } replay && watch.IsKept(replay));
        }
        FitToRows(Math.Min(games.Count, RecentRows.Count));
    }

    /// <summary>
    /// One bar a game, oldest on the left. The scale runs from the lowest score (or zero) to the
    /// highest (or one), so that scores below zero hang under the baseline and a lone game still shows.
    /// </summary>
    private void PlotScores(IReadOnlyList<long> scores)
    {
        if (Plot is null)
            return;
        var area = Plot.Size;
        var low = Math.Min(0, scores.Count == 0 ? 0 : scores.Min());
        var high = Math.Max(1, scores.Count == 0 ? 1 : scores.Max());
        var span = (float)(high - low);
        var zeroY = area.Y / 2 - (float)(-low) / span * area.Y;
        if (Baseline is not null)
            Baseline.LocalPosition = new Vector3(0, zeroY, 0);
        PlaceAxis(scores.Count > 0, high, low, zeroY, area);
        // A few games take a tenth of the width each rather than a fiftieth crowded at the left.
        var slot = Bars.Count == 0 ? 0 : area.X / Math.Clamp(scores.Count, Math.Min(MinimumSlots, Bars.Count), Bars.Count);
        var best = scores.Count == 0 ? 0 : scores.Max();
        for (var i = 0; i < Bars.Count; i++)
        {
            var bar = Bars[i];
            if (i >= scores.Count)
            {
                bar.Owner.SetActive(false);
                continue;
            }
            var score = scores[i];
            var height = Math.Max(6f, Math.Abs(score) / span * area.Y);
            var top = score >= 0 ? zeroY - height : zeroY;
            bar.Owner.SetActive(true);
            bar.Owner.LocalPosition = new Vector3(-area.X / 2 + slot * (i + 0.5f), top + height / 2, 0);
            bar.Owner.Size = new Vector2(Math.Max(4f, slot * 0.7f), height);
            bar.Color = i == scores.Count - 1 ? LatestColor : score == best && best > 0 ? BestColor : BarColor;
        }
    }

    /// <summary>The highest score at the plot's top, zero on the baseline, the lowest at the bottom when below zero.</summary>
    private void PlaceAxis(bool any, long high, long low, float zeroY, Vector2 area)
    {
        void Place(Label? label, bool shown, string? text, float y)
        {
            if (label is null)
                return;
            label.Owner.SetActive(any && shown);
            if (text is not null)
                label.Text = text;
            label.Owner.LocalPosition = At(label.Owner, y);
        }
        var top = -area.Y / 2;
        var bottom = area.Y / 2;
        // A label too close to zero's would overlap it: zero is the one kept.
        var room = (ZeroText?.Owner.Size.Y ?? 0) * 0.9f;
        Place(ZeroText, true, "0", zeroY);
        Place(HighText, zeroY - top >= room, Number(high), top);
        Place(LowText, low < 0 && bottom - zeroY >= room, Number(low), bottom);
        var under = bottom + (OldestText?.Owner.Size.Y ?? 0) / 2 + 8;
        Place(OldestText, true, null, under);
        Place(LatestText, true, null, under);
    }

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
