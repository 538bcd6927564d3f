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
    public List<Panel> Bars { get; set; } = new();
    public Color4 BarColor { get; set; } = Color4.White;
    public Color4 LatestColor { get; set; } = Color4.White;
    public Color4 BestColor { get; set; } = Color4.White;
    public List<RecentGameRow> RecentRows { get; set; } = new();

    private int _request;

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
        SetText(AverageText, stats.Games == 0 ? "–" : stats.Average.ToString("0.0", CultureInfo.InvariantCulture));
        SetText(LongestText, stats.Games == 0 ? "–" : Number(stats.LongestSequence));
        EmptyText?.Owner.SetActive(stats.Games == 0);
        PlotScores(stats.LastScores);
    }

    private void ShowRecent(IReadOnlyList<FinishedGame> games)
    {
        Recent = games;
        var watch = Engine.Services.Get<IGameWatch>();
        for (var i = 0; i < RecentRows.Count; i++)
        {
            var game = i < games.Count ? games[i] : null;
            RecentRows[i].Show(game, watch is not null && game?.Replay is { } replay && watch.IsKept(replay));
        }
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
        var slot = Bars.Count == 0 ? 0 : area.X / Bars.Count;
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

    private static string Number(long n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }
}
