using System.Globalization;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Replay;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// The leaderboard screen: each player's best score, ranked, the top rows and the rows around the
/// player's own (marked), a gap between the two where ranks are left out, and a Watch control on each
/// row whose game's log the services can fetch; the fetched game plays in the window.
/// </summary>
public sealed class LeaderboardScreen : Script
{
    public const int VisibleRows = LeaderboardPage.ScreenRows;

    public List<(SceneObject Row, Label Rank, Label Name, Label Score, Panel Back)> Rows { get; set; } = new();
    public Label? EmptyText { get; set; }

    /// <summary>The face of the player's own row and of the others' (the look's colours, set in the scene).</summary>
    public Color4 OwnRowColor { get; set; } = Color4.White;

    public Color4 RowColor { get; set; } = Color4.White;


    /// <summary>Each row's speed tag ("slow" / "fast"), by the same index as <see cref="rows"/>; hidden at normal speed.</summary>
    public List<Label> SpeedTags { get; set; } = new();

    public Label? PlayersText { get; set; }

    /// <summary>Each row's Watch control, by the same index as <see cref="rows"/>.</summary>
    public List<SceneObject> WatchButtons { get; set; } = new();

    private readonly List<string?> _gameIds = new();
    private int _fetch;

    /// <summary>Whether a listed game's log is being fetched for watching.</summary>
    public bool Fetching { get; private set; }

    /// <summary>The player's own standing: best score, rank and percentile among all ranked players.</summary>
    public Label? StandingText { get; set; }

    /// <summary>The dim places under the rows, by rank, shown where no player is ranked yet.</summary>
    public List<SceneObject> OpenPlaces { get; set; } = new();

    /// <summary>A guest's way to sign in from the board, in place of the standing line.</summary>
    public SceneObject? SignInButton { get; set; }

    public Func<bool> IsGuest { get; set; } = () => false;

    /// <summary>The mark between the top rows and the player's own part when ranks lie between them.</summary>
    public SceneObject? GapMarker { get; set; }

    /// <summary>Where the rows stand: the first row's height on the card, the step to the next, and the room the gap marker takes.</summary>
    public (float FirstY, float Step, float Gap) RowPlaces { get; set; }

    public void Open(LeaderboardPage page)
    {
        var (shown, gapAfter) = LeaderboardLines.Arrange(page, Math.Min(VisibleRows, Rows.Count));
        PlaceRows(gapAfter);
        _gameIds.Clear();
        _fetch++;
        SetFetching(null);
        var canWatch = Engine.Services.Get<IGameLogSource>() is not null && Engine.Services.Get<IGameWatch>() is not null;
        for (var i = 0; i < Rows.Count; i++)
        {
            var (row, rank, name, score, back) = Rows[i];
            // A board with a few players keeps the rest of its places open, so it reads as a board to climb.
            if (i < OpenPlaces.Count)
                OpenPlaces[i].SetActive(i >= shown.Count && shown.Count > 0 && gapAfter < 0 && !page.Unavailable);
            if (i >= shown.Count)
            {
                row.SetActive(false);
                continue;
            }
            var e = shown[i];
            _gameIds.Add(e.GameId);
            if (i < WatchButtons.Count)
                WatchButtons[i].SetActive(canWatch && !string.IsNullOrEmpty(e.GameId));
            row.SetActive(true);
            rank.Text = e.Rank.ToString(CultureInfo.InvariantCulture);
            if (e.IsOwn)
                name.ShowText("You", e.DisplayName);
            else
                name.Text = e.DisplayName;
            score.Text = e.BestScore.ToString(CultureInfo.InvariantCulture);
            back.Color = e.IsOwn ? OwnRowColor : RowColor;
            if (i < SpeedTags.Count)
            {
                var tag = SpeedTags[i];
                var speed = SpeedTag(e.Speed);
                if (speed is null)
                    tag.Text = "";
                else
                    tag.ShowText(speed);
                (tag.Owner.Parent ?? tag.Owner).SetActive(speed is not null);
            }
        }
        if (EmptyText is not null)
        {
            EmptyText.Owner.SetActive(shown.Count == 0);
            if (shown.Count == 0)
                EmptyText.ShowText(page.Unavailable ? "RankingUnavailable" : "RankingEmpty");
        }
        if (PlayersText is not null)
        {
            if (page.Unavailable && shown.Count > 0)
                PlayersText.ShowText("RankingPartly");
            else if (page.Players <= 0 || page.Unavailable)
                PlayersText.Text = "";
            else
                PlayersText.ShowText(page.Players == 1 ? "OnePlayerRanked" : "PlayersRanked", page.Players.ToString("N0", CultureInfo.InvariantCulture));
        }
        if (StandingText is not null)
        {
            var guest = IsGuest();
            var (key, args) = Standing(page, signedIn: !guest);
            StandingText.ShowText(key, args);
            // A board that could not be read at all says so once, in its body.
            StandingText.Owner.SetActive((!guest || SignInButton is null) && !(page.Unavailable && shown.Count == 0));
            SignInButton?.SetActive(guest);
        }
        Owner.SetActive(true);
    }

    // The rows stand one step apart; those after the gap stand lower by the gap's room, the mark in between.
    private void PlaceRows(int gapAfter)
    {
        var (first, step, gap) = RowPlaces;
        if (step <= 0)
            return;
        for (var i = 0; i < Rows.Count; i++)
        {
            var row = Rows[i].Row;
            row.LocalPosition = row.LocalPosition with { Y = first + i * step + (gapAfter >= 0 && i > gapAfter ? gap : 0) };
        }
        if (GapMarker is not null)
        {
            GapMarker.SetActive(gapAfter >= 0);
            if (gapAfter >= 0)
                GapMarker.LocalPosition = GapMarker.LocalPosition with { Y = first + gapAfter * step + (step + gap) / 2 };
        }
    }

    /// <summary>
    /// The player's own line, as the key of its text and what fills it in: "Your best 42 · rank 3 of 120 ·
    /// top 3 %"; the top share is rounded up, so the first of many is in the top 1 %. Without a rank, a
    /// guest is asked to sign in and a signed-in player to finish a game, unless their rank could not be read.
    /// </summary>
    public static (string Key, object[] Args) Standing(LeaderboardPage page, bool signedIn = false)
    {
        if (page.Own is not { } own)
            return (!signedIn ? "NoRankYet" : page.Unavailable ? "RankUnavailable" : "PlayForRank", []);
        var players = Math.Max(page.Players, own.Rank);
        var top = (int)Math.Clamp(Math.Ceiling(own.Rank * 100.0 / players), 1, 100);
        return ("YourStanding", [own.BestScore, own.Rank.ToString("N0", CultureInfo.InvariantCulture),
            players.ToString("N0", CultureInfo.InvariantCulture), top]);
    }

    /// <summary>The key of the tag by a row whose best was made at another speed than normal; null at normal speed.</summary>
    public static string? SpeedTag(ScoreSpeed speed) => speed switch
    {
        ScoreSpeed.Slow => "TagSlow",
        ScoreSpeed.Fast => "TagFast",
        _ => null,
    };

    /// <summary>Fetches the game of the <paramref name="row"/>th row and watches it once it arrives (its Watch control's click).</summary>
    public void Watch(int row)
    {
        if (Fetching || row < 0 || row >= _gameIds.Count || _gameIds[row] is not { Length: > 0 } id)
            return;
        var source = Engine.Services.Get<IGameLogSource>();
        var watch = Engine.Services.Get<IGameWatch>();
        if (source is null || watch is null)
            return;
        // A keyboard or pad player comes back from the watch to the control they pressed, though it
        // gives up the focus while it waits, dimmed, for the log.
        var focused = Engine.Focus.Visible && ReferenceEquals(Engine.Focus.Current, WatchButtons[row]) ? WatchButtons[row] : null;
        SetFetching(row);
        var fetch = ++_fetch;
        source.FetchLog(id, log =>
        {
            // A screen closed or refilled meanwhile no longer wants this game.
            if (fetch != _fetch || IsDestroyed || !Owner.ActiveInHierarchy)
                return;
            SetFetching(null);
            if (focused is not null)
                Engine.Focus.FocusOn(focused);
            watch.WatchLog(log);
        });
    }

    private void SetFetching(int? row)
    {
        Fetching = row is not null;
        for (var i = 0; i < WatchButtons.Count; i++)
        {
            if (WatchButtons[i].GetComponent<Button>() is { } button)
                button.Interactable = row is null;
        }
    }

    public void Close()
    {
        _fetch++;
        SetFetching(null);
        Owner.SetActive(false);
    }
}
