using Mnemo.Game.Localization;
using Mnemo.Game.Online;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Tests;

/// <summary>The player's own line on the leaderboard screen: best, rank and the top share among all ranked players.</summary>
public sealed class LeaderboardStandingTests
{
    private static string Shown(LeaderboardPage page, bool signedIn = true)
    {
        using var host = new HeadlessHost(1);
        var (key, args) = LeaderboardScreen.Standing(page, signedIn);
        return GameTexts.Of(host.Engine).Format(key, args);
    }

    [Theory]
    [InlineData(1, 1, "Your best 42 · rank 1 of 1 · top 100 %")]
    [InlineData(1, 1000, "Your best 42 · rank 1 of 1,000 · top 1 %")]    // the first of many is in the top 1 %, never the top 0 %
    [InlineData(3, 120, "Your best 42 · rank 3 of 120 · top 3 %")]       // 2.5 % rounds up
    [InlineData(120, 120, "Your best 42 · rank 120 of 120 · top 100 %")]
    [InlineData(5, 3, "Your best 42 · rank 5 of 5 · top 100 %")]         // a count that lags behind the rank is not shown as more than all
    public void The_standing_names_best_rank_and_top_share(int rank, long players, string expected)
    {
        var page = new LeaderboardPage([], new LeaderboardRow(rank, "ann", 42, true), players);
        Assert.Equal(expected, Shown(page));
    }

    /// <summary>Without an own row a guest is asked to sign in, a signed-in player to finish a game, unless their rank could not be read.</summary>
    [Theory]
    [InlineData(false, false, "Sign in and finish a game to get a rank.")]
    [InlineData(true, false, "Finish a game to get a rank.")]
    [InlineData(true, true, "Your rank cannot be reached right now.")]
    public void Without_an_own_row_the_standing_invites_the_player_to_rank(bool signedIn, bool unavailable, string expected)
    {
        var page = new LeaderboardPage([new LeaderboardRow(1, "bob", 9, false)], null, 1, Unavailable: unavailable);
        Assert.Equal(expected, Shown(page, signedIn));
    }
}
