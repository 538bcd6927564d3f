using Microsoft.Data.Sqlite;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed class LeaderboardTests
{
    /// <summary>
    /// The older files below spell this name out in their SQL, so the two must stay the same.
    /// </summary>
    private const string Board = "leaderboard_main_local";

    [Fact]
    public void The_leaderboard_shows_each_players_best_high_to_low_with_equal_bests_in_the_order_reached()
    {
        using var h = new ServicesHarness();
        // Alice's best is 50, neither her first nor her last score, and she reaches it before Bob.
        Report(h, "Alice", 10, 50, 30);
        Report(h, "Bob", 50);
        Report(h, "Carol", long.MaxValue);
        Report(h, "Dave", -5);
        Report(h, "Alice", 50); // the same best again keeps Alice's earlier place
        // Erin has a score on another board only, so she gets no row here and the count stays at
        // 4.
        h.CreateAndSignIn("Erin");
        h.Services.GameServices.ReportScore(99, "another_board", _ => { });

        h.Game.SignOut();
        Assert.Null(h.SignIn("Bob", "secret"));
        var page = Show(h);

        Assert.Equal(
            [
                new LeaderboardRow(1, "Carol", long.MaxValue, false),
                new LeaderboardRow(2, "Alice", 50, false),
                new LeaderboardRow(3, "Bob", 50, true),
                new LeaderboardRow(4, "Dave", -5, false),
            ],
            page.Top);
        // Equal bests do not share a rank: Alice is second and Bob third, both with 50.
        Assert.Equal(new LeaderboardRow(3, "Bob", 50, true), page.Own);
        Assert.Equal(4, page.Players);
    }

    /// <summary>
    /// The player's own row and the rows on each side of it, as the board stands: <paramref name="board"/>
    /// lists the reports in the order made (equal bests keep the order reached), <paramref name="own"/>
    /// is who looks; the rows come back as "rank name best".
    /// </summary>
    [Theory]
    // At the top, in the middle, last: up to two rows on each side, none past either end.
    [InlineData("a:90 b:80 c:70 d:60 e:50 f:40", "a", "1 a 90", "2 b 80, 3 c 70")]
    [InlineData("a:90 b:80 c:70 d:60 e:50 f:40", "c", "3 c 70", "1 a 90, 2 b 80, 4 d 60, 5 e 50")]
    [InlineData("a:90 b:80 c:70 d:60 e:50 f:40", "f", "6 f 40", "4 d 60, 5 e 50")]
    // Ties: the equal bests reached earlier stand above, those reached later below, across score boundaries.
    [InlineData("a:9 b:7 c:7 d:7 e:7 f:5", "c", "3 c 7", "1 a 9, 2 b 7, 4 d 7, 5 e 7")]
    [InlineData("a:9 b:7 c:7 d:7 e:7 f:5", "e", "5 e 7", "3 c 7, 4 d 7, 6 f 5")]
    // A better game moves the player and their neighbours with them; an equal one keeps the earlier place.
    [InlineData("a:9 b:7 c:5 c:8 d:3", "c", "2 c 8", "1 a 9, 3 b 7, 4 d 3")]
    [InlineData("a:9 b:7 c:7 b:7", "b", "2 b 7", "1 a 9, 3 c 7")]
    // Past the top rows: the rank and the neighbours still come from the whole board.
    [InlineData("a:14 b:13 c:12 d:11 e:10 f:9 g:8 h:7 i:6 j:5 k:4 m:3 n:2 o:1", "n", "13 n 2", "11 k 4, 12 m 3, 14 o 1")]
    // Below zero counts as a score, and a lone player has no neighbours.
    [InlineData("a:-1 b:-3", "b", "2 b -3", "1 a -1")]
    [InlineData("a:4", "a", "1 a 4", "")]
    // No score yet, on an empty board or a full one: no own row and no neighbours.
    [InlineData("", "z", "", "")]
    [InlineData("a:90 b:80", "z", "", "")]
    public void The_own_row_comes_with_its_neighbours(string board, string own, string expectedOwn, string expectedNeighbours)
    {
        using var h = new ServicesHarness();
        foreach (var report in board.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var (name, score) = (report.Split(':')[0], long.Parse(report.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture));
            Report(h, name, score);
        }
        h.Game.SignOut();
        if (h.SignIn(own, "secret") is not null)
            h.CreateAndSignIn(own);
        var page = Show(h);

        static string Line(LeaderboardRow r) => $"{r.Rank} {r.DisplayName} {r.BestScore}";
        Assert.Equal(expectedOwn, page.Own is { } o ? Line(o) : "");
        Assert.True(page.Own?.IsOwn ?? true);
        Assert.Equal(expectedNeighbours, string.Join(", ", (page.Neighbours ?? []).Select(Line)));
        Assert.DoesNotContain(page.Neighbours ?? [], r => r.IsOwn);
        // The top rows agree with the neighbours wherever both show a rank.
        foreach (var n in (page.Neighbours ?? []).Where(n => n.Rank <= page.Top.Count))
            Assert.Equal(Line(n), Line(page.Top.Single(t => t.Rank == n.Rank)));
        Assert.False(page.Unavailable);
    }

    /// <summary>
    /// Only the top rows come back; a player below them gets their own row with its rank, counting the
    /// equal bests reached earlier. Improving moves the player without counting them twice.
    /// </summary>
    [Fact]
    public void A_player_below_the_top_rows_gets_their_own_rank()
    {
        using var h = new ServicesHarness();
        for (var i = 1; i <= 10; i++)
            Report(h, "p" + i, 100 - i / 2 * 4); // 100, 96, 96, 92, 92, … 80: pairs of equal bests
        Report(h, "late", 80); // level with p9 and p10, reached later

        var page = Show(h);
        Assert.Equal(10, page.Top.Count);
        Assert.Equal(Enumerable.Range(1, 10), page.Top.Select(r => r.Rank));
        Assert.Equal(new LeaderboardRow(11, "late", 80, true), page.Own);
        Assert.Equal(11, page.Players);

        Report(h, "late", 5, 93); // a worse score changes nothing, a better one moves the player up
        page = Show(h);
        Assert.Equal(new LeaderboardRow(4, "late", 93, true), page.Own);
        Assert.Same(page.Own, page.Top[3]);
        Assert.Equal(11, page.Players);

        h.Game.SignOut();
        page = Show(h);
        Assert.Null(page.Own);
        Assert.DoesNotContain(page.Top, r => r.IsOwn);
    }

    [Fact]
    public void A_report_while_nobody_is_signed_in_is_refused_and_not_stored()
    {
        using var h = new ServicesHarness();
        bool? stored = null;
        h.Game.ReportScore(10, Board, ok => stored = ok);
        // The refusal also comes through the main thread, not from inside the call.
        Assert.Null(stored);
        h.Main.RunPending();
        Assert.False(stored);

        var page = Show(h);
        Assert.Empty(page.Top);
        Assert.Null(page.Own);
        Assert.Equal(0, page.Players);
    }

    /// <summary>A file from before the bests were kept apart: its reports make the leaderboard, and new reports join it.</summary>
    [Fact]
    public void The_bests_are_made_from_the_reports_of_an_older_file()
    {
        using var h = new ServicesHarness(folder =>
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "accounts.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // Ann reports first, but with 7. She reaches 9 in the third row, after Ben's 9 in the
            // second, so Ben must rank above her. Cid's score belongs to another board and must
            // not be counted.
            command.CommandText = """
                CREATE TABLE scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, time INTEGER NOT NULL);
                INSERT INTO scores (leaderboard, player, score, time) VALUES
                    ('leaderboard_main_local', 'Ann', 7, 0), ('leaderboard_main_local', 'Ben', 9, 0),
                    ('leaderboard_main_local', 'Ann', 9, 0), ('leaderboard_main_local', 'Ann', 3, 0),
                    ('elsewhere', 'Cid', 50, 0);
                """;
            command.ExecuteNonQuery();
        });
        Report(h, "Dot", 8);

        var page = Show(h);
        Assert.Equal(
            [
                new LeaderboardRow(1, "Ben", 9, false),
                new LeaderboardRow(2, "Ann", 9, false),
                new LeaderboardRow(3, "Dot", 8, true),
            ],
            page.Top);
        Assert.Equal(3, page.Players);
    }

    /// <summary>
    /// A file from before speeds were kept (reports and bests without the column) opens as it is: its
    /// rows are normal, and a better report at another speed takes the best with its speed while a
    /// worse one leaves the best and its speed alone.
    /// </summary>
    [Fact]
    public void An_older_file_without_speeds_reads_as_normal_and_bests_keep_the_speed_they_were_made_at()
    {
        using var h = new ServicesHarness(folder =>
        {
            using var connection = new SqliteConnection($"Data Source={Path.Combine(folder, "accounts.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // The three tables have to agree: "first" holds the id of the report that made the
            // best, and best_counts holds how many players share each best, here one at 9 and one
            // at 4.
            command.CommandText = """
                CREATE TABLE scores (id INTEGER PRIMARY KEY AUTOINCREMENT, leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, time INTEGER NOT NULL);
                CREATE TABLE bests (leaderboard TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, first INTEGER NOT NULL, PRIMARY KEY (leaderboard, player));
                CREATE TABLE best_counts (leaderboard TEXT NOT NULL, score INTEGER NOT NULL, players INTEGER NOT NULL, PRIMARY KEY (leaderboard, score));
                INSERT INTO scores (leaderboard, player, score, time) VALUES ('leaderboard_main_local', 'Ann', 9, 0), ('leaderboard_main_local', 'Ben', 4, 0);
                INSERT INTO bests VALUES ('leaderboard_main_local', 'Ann', 9, 1), ('leaderboard_main_local', 'Ben', 4, 2);
                INSERT INTO best_counts VALUES ('leaderboard_main_local', 9, 1), ('leaderboard_main_local', 4, 1);
                """;
            command.ExecuteNonQuery();
        });
        Assert.Equal([new LeaderboardRow(1, "Ann", 9, false), new LeaderboardRow(2, "Ben", 4, false)], Show(h).Top);

        Report(h, "Ben", ScoreSpeed.Slow, 12);
        Report(h, "Ben", ScoreSpeed.Fast, 11);   // worse: the slow best stays
        Report(h, "Cid", ScoreSpeed.Fast, 2);
        var page = Show(h);
        Assert.Equal(
            [
                new LeaderboardRow(1, "Ben", 12, false, ScoreSpeed.Slow),
                new LeaderboardRow(2, "Ann", 9, false),
                new LeaderboardRow(3, "Cid", 2, true, ScoreSpeed.Fast),
            ],
            page.Top);
        Assert.Equal(3, page.Players);

        // A better score replaces the speed along with the best, so Ben goes from slow back to
        // normal, the speed of a row that names none.
        Report(h, "Ben", ScoreSpeed.Normal, 13);
        Assert.Equal(new LeaderboardRow(1, "Ben", 13, true), Show(h).Own);
    }

    private static LeaderboardPage Show(ServicesHarness h)
    {
        // Earlier pages stay in the presenter's list, so a new page is known by the list growing,
        // and it is the last one.
        int before = h.Presenter.Leaderboards.Count;
        h.Game.ShowLeaderboard(Board);
        Assert.True(h.Main.RunUntil(() => h.Presenter.Leaderboards.Count > before));
        return h.Presenter.Leaderboards[^1];
    }

    private static void Report(ServicesHarness h, string player, params long[] scores) =>
        Report(h, player, ScoreSpeed.Normal, scores);

    private static void Report(ServicesHarness h, string player, ScoreSpeed speed, params long[] scores)
    {
        h.Game.SignOut();
        // SignIn returns null on success, so any other result leads to a new account. Later
        // sign-ins work only because CreateAndSignIn uses the password "secret" when given none.
        if (h.SignIn(player, "secret") is not null)
            h.CreateAndSignIn(player);
        foreach (long score in scores)
        {
            bool? stored = null;
            h.Game.ReportScore(score, Board, speed, ok => stored = ok);
            // Each report is answered before the next is sent, which fixes the order that decides
            // between equal bests.
            Assert.True(h.Main.RunUntil(() => stored is not null));
            // A score below the player's best is answered as stored too, although the leaderboard
            // does not change.
            Assert.True(stored);
        }
    }
}
