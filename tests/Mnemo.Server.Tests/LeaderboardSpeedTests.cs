using System.Net;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Server.Data;
using Mnemo.Server.Leaderboards;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>The playback speed of a report: accepted, kept with the best, returned with top rows and the own standing.</summary>
public sealed class LeaderboardSpeedTests(ReportedScoresFixture server) : IClassFixture<ReportedScoresFixture>
{
    [Fact]
    public async Task A_best_keeps_the_speed_it_was_made_at_in_top_rows_and_the_standing()
    {
        using var api = server.Api();
        string board = "speed-" + Guid.NewGuid().ToString("N")[..8];
        var ann = await api.SignUp(Api.UniqueName("ann"));
        var bob = await api.SignUp(Api.UniqueName("bob"));

        await Report(api, board, ann, new { score = 10, speed = "slow" });
        await Report(api, board, ann, new { score = 5, speed = "fast" });   // worse: the slow best stays
        Assert.Equal([(ann.Name, 10L, "slow")], await Top(api, board));

        await Report(api, board, bob, new { score = 30, speed = "fast" });
        await Report(api, board, ann, new { score = 20 });                   // better, and no speed: normal
        Assert.Equal([(bob.Name, 30L, "fast"), (ann.Name, 20L, "normal")], await Top(api, board));

        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/me?neighbours=1", token: ann.Token);
        Assert.Equal("normal", me.Body!["speed"]!.GetValue<string>());
        Assert.Equal("fast", me.Body["neighbours"]![0]!["speed"]!.GetValue<string>());
        var bobs = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/me", token: bob.Token);
        Assert.Equal("fast", bobs.Body!["speed"]!.GetValue<string>());
        Assert.Equal("normal", bobs.Body["neighbours"]![0]!["speed"]!.GetValue<string>());

        await Report(api, board, ann, new { score = 40, speed = "normal" });
        Assert.Equal([(ann.Name, 40L, "normal"), (bob.Name, 30L, "fast")], await Top(api, board));
    }

    /// <summary>
    /// Only the three names, in lower case, as strings: anything else is refused and stores nothing.
    /// One account for the whole table: each sign-up costs a full password hash.
    /// </summary>
    [Fact]
    public async Task An_unknown_speed_is_refused()
    {
        using var api = server.Api();
        var p = await api.SignUp();
        foreach (string speed in new[] { "\"Slow\"", "\"turbo\"", "\"\"", "\" fast\"", "1", "null", "true", "[\"slow\"]" })
        {
            string board = "bad-speed-" + Guid.NewGuid().ToString("N")[..8];
            var answer = await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", $"{{\"score\":7,\"speed\":{speed}}}", p.Token);
            Assert.True(answer.Status == HttpStatusCode.BadRequest, $"speed {speed} was not refused: {answer.Status}");
            Assert.Contains("speed", answer.Body!["error"]!.GetValue<string>());
            Assert.Empty(await Top(api, board));
            // A verified game's result takes the same field, and refuses it before anything else happens.
            var result = await api.Send(HttpMethod.Post, $"/v1/games/{Guid.NewGuid()}/result", $"{{\"score\":7,\"log\":\"\",\"speed\":{speed}}}", p.Token);
            Assert.Equal(HttpStatusCode.BadRequest, result.Status);
        }
    }

    /// <summary>Scores and bests stored before speeds were kept read as normal once the schema is brought up to date.</summary>
    [Fact]
    public async Task Rows_from_before_the_speed_migration_read_as_normal()
    {
        string connectionString = await Postgres.CreateDatabaseAsync();
        try
        {
            await using var dataSource = NpgsqlDataSource.Create(connectionString);
            int speedVersion = Migrations.Scripts.Single(s => s.Name.Contains("speed", StringComparison.Ordinal)).Version;
            await using (var connection = await dataSource.OpenConnectionAsync())
            {
                await OldSchema.BeforeAsync(connection, speedVersion);
                await OldSchema.ExecAsync(connection, """
                    INSERT INTO accounts (name, name_key, salt, hash, iterations, created_at) VALUES
                        ('old-a', 'old-a', ''::bytea, ''::bytea, 1, now()), ('old-b', 'old-b', ''::bytea, ''::bytea, 1, now());
                    INSERT INTO scores (leaderboard, account_id, score, reported_at)
                        SELECT 'old', id, 9, now() FROM accounts;
                    INSERT INTO best_scores (leaderboard, account_id, best, best_at)
                        SELECT 'old', id, CASE name WHEN 'old-a' THEN 9 ELSE 4 END, now() FROM accounts;
                    INSERT INTO score_counts (leaderboard, best, players) VALUES ('old', 9, 1), ('old', 4, 1);
                    INSERT INTO score_day_counts (leaderboard, best, day, players)
                        VALUES ('old', 9, current_date, 1), ('old', 4, current_date, 1);
                    """);
            }
            Assert.Equal(Migrations.Scripts.Count(s => s.Version >= speedVersion), await Migrations.ApplyAsync(dataSource, NullLogger.Instance, default));

            var store = new LeaderboardStore(dataSource, TimeProvider.System);
            var (top, players) = await store.TopAsync("old", 10, default);
            Assert.Equal(2, players);
            Assert.Equal([("old-a", "normal"), ("old-b", "normal")], top.Select(r => (r.Name, r.Speed)));
            long oldB = top[1].Rank;
            await using var find = dataSource.CreateCommand("SELECT id FROM accounts WHERE name = 'old-b'");
            var standing = (await store.StandingAsync("old", (long)(await find.ExecuteScalarAsync())!, 1, default))!.Value;
            Assert.Equal((oldB, "normal", "normal"), (standing.Own.Rank, standing.Own.Speed, standing.Neighbours.Single().Speed));
            await using var reports = dataSource.CreateCommand("SELECT DISTINCT speed FROM scores");
            Assert.Equal("normal", await reports.ExecuteScalarAsync());
        }
        finally
        {
            await Postgres.DropDatabaseAsync(connectionString);
        }
    }

    private static async Task Report(Api api, string board, Player p, object body)
    {
        var (status, _, _) = await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", Api.Json(body), p.Token);
        Assert.Equal(HttpStatusCode.Created, status);
    }

    private static async Task<List<(string, long, string)>> Top(Api api, string board)
    {
        var top = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top");
        Assert.Equal(HttpStatusCode.OK, top.Status);
        return top.Body!["rows"]!.AsArray()
            .Select(r => (r!["name"]!.GetValue<string>(), r["best"]!.GetValue<long>(), r["speed"]!.GetValue<string>()))
            .ToList();
    }
}
