using System.Net;
using Mnemo.Platform.Online;
using Mnemo.Server.Leaderboards;
using Npgsql;

namespace Mnemo.Server.Tests;

public sealed class LeaderboardTests(ReportedScoresFixture server) : IClassFixture<ReportedScoresFixture>
{
    [Fact]
    public async Task Top_rows_keep_each_players_best_and_break_ties_by_the_earlier_best()
    {
        using var api = server.Api();
        string board = "lb-" + Guid.NewGuid().ToString("N")[..8];
        var early = await api.SignUp(Api.UniqueName("early"));
        var late = await api.SignUp(Api.UniqueName("late"));
        var low = await api.SignUp(Api.UniqueName("low"));

        await Report(api, board, early, 50);
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        await Report(api, board, late, 20);
        await Report(api, board, late, 50);   // ties with early, reached later
        await Report(api, board, late, 10);   // a worse game keeps the best
        await Report(api, board, low, -3);    // a wrong tap at 0 ends below zero
        await Report(api, board, early, long.MaxValue - 1);
        await Report(api, board, early, 51);

        var top = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top?limit=10");
        Assert.Equal(HttpStatusCode.OK, top.Status);
        Assert.Equal(3, top.Body!["players"]!.GetValue<long>());
        var rows = top.Body["rows"]!.AsArray().Select(r => (r!["rank"]!.GetValue<long>(), r["name"]!.GetValue<string>(), r["best"]!.GetValue<long>())).ToList();
        Assert.Equal([(1L, early.Name, long.MaxValue - 1), (2L, late.Name, 50L), (3L, low.Name, -3L)], rows);
        var two = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top?limit=2");
        Assert.Equal(2, two.Body!["rows"]!.AsArray().Count);
        var dflt = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top");
        Assert.Equal(3, dflt.Body!["rows"]!.AsArray().Count);

        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/me?neighbours=1", token: late.Token);
        Assert.Equal(2, me.Body!["rank"]!.GetValue<long>());
        Assert.Equal(50, me.Body["best"]!.GetValue<long>());
        Assert.Equal(3, me.Body["players"]!.GetValue<long>());
        Assert.Equal(["1 " + early.Name, "3 " + low.Name],
            me.Body["neighbours"]!.AsArray().Select(r => $"{r!["rank"]} {r["name"]}"));

        var empty = await api.Send(HttpMethod.Get, "/v1/leaderboards/nobody-played/top");
        Assert.Equal(0, empty.Body!["players"]!.GetValue<long>());
        Assert.Empty(empty.Body["rows"]!.AsArray());
        Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, "/v1/leaderboards/nobody-played/me", token: low.Token)).Status);
    }

    [Theory]
    [InlineData("POST", "scores", "{\"score\":\"12\"}", 400)]
    [InlineData("POST", "scores", "{\"score\":1.5}", 400)]
    [InlineData("POST", "scores", "{\"score\":9223372036854775808}", 400)]
    [InlineData("POST", "scores", "{}", 400)]
    [InlineData("POST", "scores", "{\"score\":", 400)]
    [InlineData("GET", "top?limit=0", null, 400)]
    [InlineData("GET", "top?limit=101", null, 400)]
    [InlineData("GET", "top?limit=ten", null, 400)]
    [InlineData("GET", "top?limit=-1", null, 400)]
    [InlineData("GET", "top?limit=99999999999", null, 400)]
    [InlineData("GET", "top?limit=1&limit=100", null, 400)]
    [InlineData("GET", "me?neighbours=11", null, 400)]
    [InlineData("GET", "me?neighbours=-1", null, 400)]
    [InlineData("GET", "me?neighbours=%2B2", null, 400)]
    [InlineData("GET", "me?neighbours=2.5", null, 400)]
    [InlineData("GET", "me?neighbours=99999999999999999999", null, 400)]
    [InlineData("GET", "me?neighbours=2&neighbours=10", null, 400)]
    [InlineData("GET", "top?limit=100", null, 200)]
    [InlineData("GET", "me?neighbours=0", null, 404)]
    [InlineData("GET", "me?neighbours=10", null, 404)]
    public async Task Bad_reports_and_queries_are_refused(string method, string tail, string? body, int expected)
    {
        using var api = server.Api();
        var p = await api.SignUp();
        var (status, _, _) = await api.Send(new HttpMethod(method), "/v1/leaderboards/main/" + tail, body, p.Token);
        Assert.Equal((HttpStatusCode)expected, status);
    }

    [Fact]
    public async Task Scores_come_only_from_a_session_for_its_own_player()
    {
        using var api = server.Api();
        string board = "own-" + Guid.NewGuid().ToString("N")[..8];
        var p = await api.SignUpWithCloud();
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", "{\"score\":5}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", "{\"score\":5}", p.CloudToken)).Status);
        // A name in the body changes nothing: the score is the session's.
        Assert.Equal(HttpStatusCode.Created, (await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", "{\"score\":5,\"name\":\"someone\"}", p.Token)).Status);
        var top = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top");
        Assert.Equal(p.Name, top.Body!["rows"]![0]!["name"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Send(HttpMethod.Get, "/v1/leaderboards/a$b/top")).Status);
    }

    /// <summary>
    /// The own standing is always the session's player's: a query naming another player, by name or
    /// by account id, changes nothing, and no token or a made-up one gets nothing.
    /// </summary>
    [Fact]
    public async Task The_own_standing_is_the_sessions_whatever_the_query_names()
    {
        using var api = server.Api();
        string board = "mine-" + Guid.NewGuid().ToString("N")[..8];
        var top = await api.SignUp(Api.UniqueName("top"));
        var middle = await api.SignUp(Api.UniqueName("mid"));
        var low = await api.SignUp(Api.UniqueName("low"));
        await Report(api, board, top, 30);
        await Report(api, board, middle, 20);
        await Report(api, board, low, 10);
        await using var data = NpgsqlDataSource.Create(server.ConnectionString);
        await using var find = data.CreateCommand("SELECT id FROM accounts WHERE name = $1");
        find.Parameters.Add(new NpgsqlParameter { Value = top.Name });
        long topId = (long)(await find.ExecuteScalarAsync())!;

        string path = $"/v1/leaderboards/{board}/me";
        foreach (string query in new[] { "?neighbours=10", $"?neighbours=1&name={top.Name}&account={topId}&accountId={topId}&id={topId}&player={top.Name}" })
        {
            var me = await api.Send(HttpMethod.Get, path + query, token: low.Token);
            Assert.Equal(HttpStatusCode.OK, me.Status);
            Assert.Equal((3L, 10L), (me.Body!["rank"]!.GetValue<long>(), me.Body["best"]!.GetValue<long>()));
            // As many neighbours as there are, never the asker, never more than asked for.
            var names = me.Body["neighbours"]!.AsArray().Select(r => r!["name"]!.GetValue<string>()).ToList();
            Assert.Equal(query.StartsWith("?neighbours=10", StringComparison.Ordinal) ? [top.Name, middle.Name] : [middle.Name], names);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, path + $"?name={top.Name}")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, path, token: low.Token[..^4] + "AAAA")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, path, token: top.AuthCode)).Status);
    }

    [Fact]
    public async Task Ranks_and_neighbours_agree_with_a_plain_sort_over_many_ties()
    {
        // Straight against the store, with accounts made in SQL: 300 players with bests from a
        // small range, so that most share their best with many others, on the same day and on others.
        await using var dataSource = NpgsqlDataSource.Create(server.ConnectionString);
        var clock = new Mnemo.Testing.ManualClock();
        var store = new LeaderboardStore(dataSource, clock);
        string board = "ties";
        var random = new Random(7);
        var ids = new List<long>();
        for (int i = 0; i < 300; i++)
        {
            await using var insert = dataSource.CreateCommand(
                "INSERT INTO accounts (name, name_key, salt, hash, iterations, created_at) VALUES ($1, $1, ''::bytea, ''::bytea, 1, now()) RETURNING id");
            insert.Parameters.Add(new NpgsqlParameter { Value = "tie-" + Guid.NewGuid().ToString("N")[..12] });
            ids.Add((long)(await insert.ExecuteScalarAsync())!);
        }
        var best = new Dictionary<long, (long Score, DateTimeOffset At)>();
        for (int round = 0; round < 900; round++)
        {
            long id = ids[random.Next(ids.Count)];
            long score = random.Next(-2, 12);
            // Many bests in one millisecond, many in one day, and days apart (the rank counts whole days at once).
            switch (random.Next(6))
            {
                case 0: clock.Advance(TimeSpan.FromMilliseconds(1)); break;
                case 1: clock.Advance(TimeSpan.FromHours(random.Next(1, 30))); break;
            }
            await store.ReportAsync(board, id, score, ScoreSpeed.Normal, default);
            if (!best.TryGetValue(id, out var old) || score > old.Score)
                best[id] = (score, clock.GetUtcNow());
        }
        var order = best.OrderByDescending(b => b.Value.Score).ThenBy(b => b.Value.At).ThenBy(b => b.Key).Select(b => b.Key).ToList();

        var (top, players) = await store.TopAsync(board, 100, default);
        Assert.Equal(order.Count, players);
        Assert.Equal(order.Take(100).Select(id => best[id].Score), top.Select(r => r.Best));
        foreach (long id in order.Where((_, i) => i % 17 == 0).Append(order[^1]).Append(order[0]))
        {
            int expected = order.IndexOf(id);
            var standing = (await store.StandingAsync(board, id, 3, default))!.Value;
            Assert.Equal(expected + 1, standing.Own.Rank);
            var around = Enumerable.Range(expected - 3, 7).Where(i => i >= 0 && i < order.Count && i != expected).ToList();
            Assert.Equal(around.Select(i => (long)i + 1), standing.Neighbours.Select(n => n.Rank));
            Assert.Equal(around.Select(i => best[order[i]].Score), standing.Neighbours.Select(n => n.Best));
        }
    }

    private static async Task Report(Api api, string board, Player p, long score)
    {
        var (status, _, _) = await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", Api.Json(new { score }), p.Token);
        Assert.Equal(HttpStatusCode.Created, status);
    }
}
