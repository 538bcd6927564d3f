using Mnemo.Game.Flow;
using Mnemo.Platform.Online;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>The score report at game over, the leaderboard control and the leaderboard screen.</summary>
public sealed class OnlineLeaderboardTests
{
    private const string Board = "board-weekly";

    private static void LoseNow(GameHarness game)
    {
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Shown("reStartBtn"), 120), "the game-over screen did not come");
    }

    /// <summary>
    /// Every game over of a signed-in player reports its final score once, to the configured board:
    /// a wrong first tap reports -1, one level then a wrong tap reports 0, whatever came before.
    /// </summary>
    [Fact]
    public void A_signed_in_player_reports_every_final_score_once()
    {
        using var game = new GameHarness(settings: new GameSettings { LeaderboardId = Board });
        game.SignInWithServices();

        game.StartGame();
        LoseNow(game);
        Assert.Equal(-1, game.Score.Score);
        Assert.Equal(new[] { (-1L, Board) }, game.GameServices.Reports);
        game.Tap("reStartBtn");

        game.StartGame();
        game.PlayLevel();
        LoseNow(game);
        game.RunSeconds(2);
        Assert.Equal(new[] { (-1L, Board), (0L, Board) }, game.GameServices.Reports);

        game.Tap("reStartBtn");
        game.StartGame();
        game.PlayLevel();
        game.PlayLevel();
        LoseNow(game);
        Assert.Equal(new[] { -1L, 0L, 2L }, game.GameServices.Reports.Select(r => r.Score));
    }

    /// <summary>A guest reports nothing; the leaderboard control opens the board at any time and changes nothing else.</summary>
    [Fact]
    public void A_guest_reports_nothing_and_the_control_opens_the_board()
    {
        using var game = new GameHarness(settings: new GameSettings { LeaderboardId = Board });
        game.PlayAsGuest();
        game.Tap("leaderboardButton");
        Assert.Equal(new[] { Board }, game.GameServices.LeaderboardsShown);
        Assert.Equal(GameState.Prepare, game.Manager.GameState);

        game.StartGame();
        LoseNow(game);
        Assert.Empty(game.GameServices.Reports);
        game.Tap("reStartBtn");
        game.Tap("leaderboardButton");
        Assert.Equal(new[] { Board, Board }, game.GameServices.LeaderboardsShown);
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.Equal(200, game.Coins.Coins);
    }

    /// <summary>
    /// The screen the services open, with the player signed in and ranked <paramref name="own"/> of
    /// <paramref name="players"/> (0: no score): the top rows, the player's own row among its neighbours
    /// (marked, shown once), and "…" where the gap marker stands between two blocks whose ranks do not touch.
    /// </summary>
    [Theory]
    [InlineData(40, 20_000, "1 p1 | 2 p2 | 3 p3 | 4 p4 | 5 p5 | … | 38 p38 | 39 p39 | 40 me  (you) | 41 p41 | 42 p42")]
    [InlineData(3, 20_000, "1 p1 | 2 p2 | 3 me  (you) | 4 p4 | 5 p5 | 6 p6 | 7 p7 | 8 p8 | 9 p9 | 10 p10")]
    [InlineData(1, 2, "1 me  (you) | 2 p2")]
    // The neighbours touch the top rows: one run, no gap. One rank further down, the gap comes.
    [InlineData(8, 20_000, "1 p1 | 2 p2 | 3 p3 | 4 p4 | 5 p5 | 6 p6 | 7 p7 | 8 me  (you) | 9 p9 | 10 p10")]
    [InlineData(9, 20_000, "1 p1 | 2 p2 | 3 p3 | 4 p4 | 5 p5 | … | 7 p7 | 8 p8 | 9 me  (you) | 10 p10 | 11 p11")]
    // Ranked last: no one below, so more of the top rows.
    [InlineData(30, 30, "1 p1 | 2 p2 | 3 p3 | 4 p4 | 5 p5 | 6 p6 | 7 p7 | … | 28 p28 | 29 p29 | 30 me  (you)")]
    [InlineData(0, 20_000, "1 p1 | 2 p2 | 3 p3 | 4 p4 | 5 p5 | 6 p6 | 7 p7 | 8 p8 | 9 p9 | 10 p10")]
    public void The_leaderboard_screen_shows_the_top_rows_and_the_rows_around_the_player(int own, long players, string expected)
    {
        using var game = new GameHarness();
        game.SignInWithServices();
        static LeaderboardRow Row(int rank, int own) => new(rank, rank == own ? "me" : "p" + rank, 1000 - rank * 10, rank == own);
        var top = Enumerable.Range(1, (int)Math.Min(players, 10)).Select(r => Row(r, own)).ToList();
        var neighbours = Enumerable.Range(own - 2, 5).Where(r => own > 0 && r >= 1 && r <= players && r != own).Select(r => Row(r, own)).ToList();
        MnemoGame.CreatePresenter(game.Engine).ShowLeaderboard(new LeaderboardPage(top, own > 0 ? Row(own, own) : null, players, neighbours));
        game.Run();

        Assert.True(game.Shown("leaderboardScreen"));
        Assert.Equal(expected, string.Join(" | ", Lines(game)));
        // The player's own row wears the own colour, every other row the plain one.
        var screen = game.Object("leaderboardScreen").GetComponent<Online.LeaderboardScreen>()!;
        foreach (var row in ShownRows(game))
        {
            var mine = row.FindChild("name")!.GetComponent<Label>()!.Text.StartsWith("me", StringComparison.Ordinal);
            Assert.Equal(mine ? screen.OwnRowColor : screen.RowColor, row.GetComponent<Panel>()!.Color);
        }
        Assert.Equal(players == 2 ? "2 players ranked" : $"{players:N0} players ranked", Text(game, "leaderboardPlayers"));
        Assert.StartsWith(own > 0 ? $"Your best {1000 - own * 10} · rank {own} of" : "Finish a game to get a rank.", Text(game, "leaderboardStanding"));
        if (players >= LeaderboardPage.ScreenRows)
            Assert.DoesNotContain(Enumerable.Range(0, LeaderboardPage.ScreenRows), i => game.ShownSelf("openPlace" + i));
        // Nothing overlaps: the rows, and the gap marker between them, stand clear of the standing line.
        var standing = game.Object("leaderboardStanding").WorldRect;
        Assert.All(ShownRows(game), r => Assert.True(r.WorldRect.Bottom < standing.Top, $"{r.Name} runs into the standing line"));
    }

    /// <summary>
    /// A board with fewer players than rows keeps the open places under them; an empty one says so; one
    /// that could not be reached says that instead, and the screen still closes with its control and Escape.
    /// </summary>
    [Fact]
    public void The_leaderboard_screen_shows_open_places_an_empty_board_and_an_unreachable_one()
    {
        using var game = new GameHarness();
        game.PlayAsGuest(); // the board is opened from the start screen, behind the sign-in panel
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        presenter.ShowLeaderboard(new LeaderboardPage([new LeaderboardRow(1, "ann", 5, false), new LeaderboardRow(2, "you", -3, false)], null, 2));
        game.Run();
        Assert.Equal(["1 ann", "2 you"], Lines(game));
        Assert.False(game.ShownSelf("leaderboardEmpty"));
        // The places no one holds yet stay on the board, dim, under the two rows.
        Assert.Equal(Enumerable.Range(2, LeaderboardPage.ScreenRows - 2), Enumerable.Range(0, LeaderboardPage.ScreenRows).Where(i => game.Shown("openPlace" + i)));
        Assert.Equal("3", game.Object("openPlace2").FindChild("openRank")!.GetComponent<Label>()!.Text);
        Assert.True(game.Shown("leaderboardSignIn"));
        Assert.True(game.Object("leaderboardSignIn").WorldRect.Bottom < game.Object("leaderboardPlayers").WorldRect.Top, "the sign-in control covers the count of players");
        game.Tap("leaderboardClose");
        Assert.False(game.ShownSelf("leaderboardScreen"));

        presenter.ShowLeaderboard(new LeaderboardPage([], null, 0));
        game.Run();
        Assert.Empty(Lines(game));
        Assert.Equal(game.Text("RankingEmpty"), Text(game, "leaderboardEmpty"));
        Assert.DoesNotContain(Enumerable.Range(0, LeaderboardPage.ScreenRows), i => game.ShownSelf("openPlace" + i));
        Assert.Equal("", Text(game, "leaderboardPlayers"));

        // Part of it read (the top rows, not the player's own part): the rows, and a word that more is missing.
        presenter.ShowLeaderboard(new LeaderboardPage([new LeaderboardRow(1, "ann", 5, false)], null, 1, Unavailable: true));
        game.Run();
        Assert.Equal(["1 ann"], Lines(game));
        Assert.Equal(game.Text("RankingPartly"), Text(game, "leaderboardPlayers"));
        Assert.DoesNotContain(Enumerable.Range(0, LeaderboardPage.ScreenRows), i => game.ShownSelf("openPlace" + i));

        presenter.ShowLeaderboard(LeaderboardPage.Failed);
        game.Run();
        Assert.Empty(Lines(game));
        Assert.True(game.Shown("leaderboardEmpty"));
        Assert.Equal(game.Text("RankingUnavailable"), Text(game, "leaderboardEmpty"));
        Assert.DoesNotContain(Enumerable.Range(0, LeaderboardPage.ScreenRows), i => game.ShownSelf("openPlace" + i));
        Assert.True(game.Shown("leaderboardSignIn")); // a guest can still sign in from it
        game.Engine.Input.PressKey(Platform.Core.Key.Escape);
        game.Run(2);
        Assert.False(game.ShownSelf("leaderboardScreen"));
        Assert.True(game.Shown("tapToStart"));
    }

    private static string Text(GameHarness game, string name) => game.Object(name).GetComponent<Label>()!.Text;

    private static List<SceneObject> ShownRows(GameHarness game) =>
        Enumerable.Range(0, LeaderboardPage.ScreenRows).Select(i => game.Object("row" + i)).Where(r => r.ActiveInHierarchy).ToList();

    /// <summary>The shown rows top to bottom as "rank name", with "…" where the gap marker stands between two of them.</summary>
    private static List<string> Lines(GameHarness game)
    {
        var rows = ShownRows(game).OrderBy(r => r.WorldRect.Top).ToList();
        var lines = new List<string>();
        var gap = game.Object("leaderboardGap");
        for (var i = 0; i < rows.Count; i++)
        {
            if (i > 0)
                Assert.True(rows[i - 1].WorldRect.Bottom <= rows[i].WorldRect.Top, "two rows overlap");
            if (gap.ActiveInHierarchy && i > 0 && rows[i - 1].WorldRect.Bottom <= gap.WorldRect.Top && gap.WorldRect.Bottom <= rows[i].WorldRect.Top)
                lines.Add("…");
            lines.Add(string.Join(" ", new[] { "rank", "name" }.Select(n => rows[i].FindChild(n)!.GetComponent<Label>()!.Text)));
        }
        Assert.Equal(gap.ActiveInHierarchy, lines.Contains("…"));
        return lines;
    }
}
