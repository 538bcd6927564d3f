using System.Net;
using Mnemo.Game;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>The game's leaderboard screen, on the headless host with the real server client, against the real server.</summary>
public sealed class LeaderboardScreenTests(ReportedScoresFixture server) : IClassFixture<ReportedScoresFixture>
{
    /// <summary>
    /// Twenty players above and below a signed-in player ranked 12th: the screen shows the first five,
    /// a gap, then ranks 10 to 14 with the player's own row marked in the middle. With the network cut
    /// the screen says the ranking cannot be reached, and it still closes.
    /// </summary>
    [Fact]
    public async Task The_screen_shows_the_top_rows_and_the_players_neighbours_and_says_when_the_server_is_gone()
    {
        string board = "screen-" + Guid.NewGuid().ToString("N")[..8];
        using var api = server.Api();
        var others = new List<string>();
        for (int i = 1; i <= 20; i++)
        {
            var other = await api.SignUp(Api.UniqueName("p" + i));
            others.Add(other.Name);
            await Report(api, board, other, 210 - 10 * i); // 200, 190, … 10
        }
        var me = await api.SignUp(Api.UniqueName("me"));
        await Report(api, board, me, 95);

        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path, settings: new GameSettings { LeaderboardId = board });
        game.SignIn(me.Name, Api.Password, create: false);
        var host = game.Host;
        if (host.Object("howToPlay").ActiveInHierarchy)
            game.Tap(host.Object("howToPlaySkip"));
        var screen = host.Object("leaderboardScreen");
        game.Tap(host.Object("leaderboardButton"));
        Assert.True(game.RunUntil(() => screen.ActiveInHierarchy && Rows(host).Count > 0, 10), "the leaderboard did not open");

        string[] expected =
        [
            .. others.Take(5).Select((name, i) => $"{i + 1} {name}"), "…",
            $"10 {others[9]}", $"11 {others[10]}", $"12 {me.Name}  (you)", $"13 {others[11]}", $"14 {others[12]}",
        ];
        Assert.Equal(expected, Rows(host));
        Assert.StartsWith("Your best 95 · rank 12 of 21", Label(host, "leaderboardStanding"));
        Assert.Equal("21 players ranked", Label(host, "leaderboardPlayers"));
        game.Tap(host.Object("leaderboardClose"));
        Assert.True(game.RunUntil(() => !screen.ActiveInHierarchy, 5));

        game.Line.Cut = true;
        game.Tap(host.Object("leaderboardButton"));
        var empty = host.Object("leaderboardEmpty");
        Assert.True(game.RunUntil(() => screen.ActiveInHierarchy && empty.ActiveInHierarchy, 10), "the leaderboard did not open");
        Assert.Equal(GameTexts.Of(host.Engine)["RankingUnavailable"], Label(host, "leaderboardEmpty"));
        Assert.Empty(Rows(host));
        Assert.False(host.Object("leaderboardStanding").ActiveInHierarchy);
        game.Tap(host.Object("leaderboardClose"));
        Assert.True(game.RunUntil(() => !screen.ActiveInHierarchy, 5));
        Assert.True(host.Object("tapToStart").ActiveInHierarchy);
        game.Line.Cut = false;
    }

    private static string Label(Platform.Hosting.HeadlessHost host, string name) => host.Object(name).GetComponent<Label>()!.Text;

    /// <summary>The shown rows top to bottom as "rank name", and "…" where the gap marker stands.</summary>
    private static List<string> Rows(Platform.Hosting.HeadlessHost host)
    {
        var gap = host.Object("leaderboardGap");
        var lines = Enumerable.Range(0, Platform.Online.LeaderboardPage.ScreenRows)
            .Select(i => host.Object("row" + i))
            .Where(r => r.ActiveInHierarchy)
            .Select(r => (r.WorldRect.Top, Text: $"{r.FindChild("rank")!.GetComponent<Label>()!.Text} {r.FindChild("name")!.GetComponent<Label>()!.Text}"))
            .ToList();
        if (gap.ActiveInHierarchy)
            lines.Add((gap.WorldRect.Top, "…"));
        return lines.OrderBy(l => l.Top).Select(l => l.Text).ToList();
    }

    private static async Task Report(Api api, string board, Player p, long score)
    {
        var (status, _, _) = await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", Api.Json(new { score }), p.Token);
        Assert.Equal(HttpStatusCode.Created, status);
    }
}
