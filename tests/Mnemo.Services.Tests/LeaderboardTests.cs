using Mnemo.Platform.Online;

namespace Mnemo.Services.Tests;

public sealed class LeaderboardTests
{
    private const string Board = "leaderboard_main_local";

    [Fact]
    public void The_leaderboard_shows_each_players_best_high_to_low_with_equal_bests_in_the_order_reached()
    {
        using var h = new ServicesHarness();
        Report(h, "Alice", 10, 50, 30);
        Report(h, "Bob", 50);
        Report(h, "Carol", long.MaxValue);
        Report(h, "Dave", -5);
        Report(h, "Alice", 50); // the same best again keeps Alice's earlier place
        h.CreateAndSignIn("Erin");
        h.Services.GameServices.ReportScore(99, "another_board", _ => { });

        h.Game.SignOut();
        Assert.Null(h.SignIn("Bob", "secret"));
        h.Game.ShowLeaderboard(Board);
        Assert.True(h.Main.RunUntil(() => h.Presenter.Leaderboards.Count == 1));

        Assert.Equal(
            [
                new LeaderboardRow(1, "Carol", long.MaxValue, false),
                new LeaderboardRow(2, "Alice", 50, false),
                new LeaderboardRow(3, "Bob", 50, true),
                new LeaderboardRow(4, "Dave", -5, false),
            ],
            h.Presenter.Leaderboards[0]);
    }

    [Fact]
    public void A_report_while_nobody_is_signed_in_is_refused_and_not_stored()
    {
        using var h = new ServicesHarness();
        bool? stored = null;
        h.Game.ReportScore(10, Board, ok => stored = ok);
        Assert.Null(stored);
        h.Main.RunPending();
        Assert.False(stored);

        h.Game.ShowLeaderboard(Board);
        Assert.True(h.Main.RunUntil(() => h.Presenter.Leaderboards.Count == 1));
        Assert.Empty(h.Presenter.Leaderboards[0]);
    }

    private static void Report(ServicesHarness h, string player, params long[] scores)
    {
        h.Game.SignOut();
        if (h.SignIn(player, "secret") is not null)
            h.CreateAndSignIn(player);
        foreach (long score in scores)
        {
            bool? stored = null;
            h.Game.ReportScore(score, Board, ok => stored = ok);
            Assert.True(h.Main.RunUntil(() => stored is not null));
            Assert.True(stored);
        }
    }
}
