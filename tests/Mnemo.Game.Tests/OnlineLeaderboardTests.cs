using Mnemo.Game.Flow;
using Mnemo.Platform.Online;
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
    /// The screen the services open: the top rows in order, the player's own row marked and moved into
    /// the last place with its rank when it ranks lower, the number of players, unused rows hidden, and
    /// a note when there is nothing.
    /// </summary>
    [Fact]
    public void The_leaderboard_screen_shows_the_rows()
    {
        using var game = new GameHarness();
        game.PlayAsGuest(); // the board is opened from the start screen, behind the sign-in panel
        var presenter = MnemoGame.CreatePresenter(game.Engine);
        var top = Enumerable.Range(1, 8).Select(r => new LeaderboardRow(r, "p" + r, 1000 - r * 10, IsOwn: false)).ToList();
        presenter.ShowLeaderboard(new LeaderboardPage(top, new LeaderboardRow(1234, "me", 12, IsOwn: true), 20_000));
        game.Run();

        Assert.True(game.Shown("leaderboardScreen"));
        Assert.Equal(new[] { "1 p1 990", "2 p2 980", "3 p3 970", "4 p4 960", "5 p5 950", "6 p6 940", "7 p7 930", "1234 me  (you) 12" }, Shown(game));
        Assert.Equal("20,000 players ranked", game.Object("leaderboardPlayers").GetComponent<Label>()!.Text);
        Assert.DoesNotContain(Enumerable.Range(0, 8), i => game.ShownSelf("openPlace" + i));
        Assert.False(game.ShownSelf("leaderboardEmpty"));
        game.Tap("leaderboardClose");
        Assert.False(game.ShownSelf("leaderboardScreen"));

        var mine = new LeaderboardRow(1, "me", 5, IsOwn: true);
        presenter.ShowLeaderboard(new LeaderboardPage([mine, new LeaderboardRow(2, "you", -3, IsOwn: false)], mine, 2));
        game.Run();
        Assert.Equal(new[] { "1 me  (you) 5", "2 you -3" }, Shown(game));
        Assert.False(game.ShownSelf("leaderboardEmpty"));
        // The places no one holds yet stay on the board, dim, under the two rows.
        Assert.Equal(Enumerable.Range(2, 6), Enumerable.Range(0, 8).Where(i => game.Shown("openPlace" + i)));
        Assert.Equal("3", game.Object("openPlace2").FindChild("openRank")!.GetComponent<Label>()!.Text);

        presenter.ShowLeaderboard(new LeaderboardPage([], null, 0));
        game.Run();
        Assert.Empty(Shown(game));
        Assert.True(game.ShownSelf("leaderboardEmpty"));
        Assert.DoesNotContain(Enumerable.Range(0, 8), i => game.ShownSelf("openPlace" + i));
        Assert.Equal("", game.Object("leaderboardPlayers").GetComponent<Label>()!.Text);
    }

    private static string[] Shown(GameHarness game) =>
        Enumerable.Range(0, 8)
            .Select(i => game.Object("row" + i))
            .Where(r => r.ActiveInHierarchy)
            .Select(r => string.Join(" ", new[] { "rank", "name", "score" }.Select(n => r.FindChild(n)!.GetComponent<Label>()!.Text)))
            .ToArray();
}
