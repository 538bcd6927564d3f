using System.Net;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Tests;

/// <summary>
/// A game played online: a ticket with a seed at the start, the score and the log at game over.
/// The server replays the log with the game's own code and ranks the score the replay reaches; a
/// result that does not hold up is refused with 422 and logged, and ranks nothing.
/// </summary>
public sealed class GameVerificationTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Board = "leaderboard_main_local";

    [Fact]
    public async Task A_game_played_from_its_ticket_is_verified_ranked_and_can_be_watched()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        var log = PlayedGame.Play(seed, levels: 3);
        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));

        var sent = await Send(api, player, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.True(sent.Body!["verified"]!.GetValue<bool>());
        Assert.Equal(5, sent.Body["score"]!.GetValue<long>());

        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token);
        Assert.Equal(5, me.Body!["best"]!.GetValue<long>());
        Assert.Equal(id, me.Body["gameId"]!.GetValue<string>());
        var top = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/top?limit=100");
        Assert.Contains(top.Body!["rows"]!.AsArray(), r => r!["name"]!.GetValue<string>() == player.Name && r["gameId"]!.GetValue<string>() == id);
        using var watched = await api.Http.GetAsync($"/v1/games/{id}/log");
        Assert.Equal(GameLogCodec.Write(log), await watched.Content.ReadAsByteArrayAsync());

        // The same result again (a retry whose answer was lost): the first answer, and it ranks once.
        var again = await Send(api, player, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.True(again.Body!["verified"]!.GetValue<bool>());
        Assert.Equal(1L, await Reports(player));
        // Another log for the used ticket is refused; the same log sent as if played offline is the same game.
        var other = await Send(api, player, id, log.Score, [.. GameLogCodec.Write(log), 0]);
        Assert.Equal((HttpStatusCode)422, other.Status);
        Assert.Contains("sent already", other.Body!["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.OK, (await SendOffline(api, player, log.Score, GameLogCodec.Write(log))).Status);
        Assert.Equal(1L, await Reports(player));
    }

    [Fact]
    public async Task A_refused_result_sent_again_is_refused_again_with_its_reason()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        var log = PlayedGame.Play(seed, levels: 2);
        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        var cheat = log with { Score = log.Score + 40 };

        var first = await Send(api, player, id, cheat.Score, GameLogCodec.Write(cheat));
        var again = await Send(api, player, id, cheat.Score, GameLogCodec.Write(cheat));
        Assert.Equal((HttpStatusCode)422, again.Status);
        Assert.Equal(first.Body!["error"]!.GetValue<string>(), again.Body!["error"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_game_played_offline_is_verified_from_its_own_seed_ranks_once_and_no_one_else_can_send_it()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var log = PlayedGame.Play(seed: 4242, levels: 2);
        var bytes = GameLogCodec.Write(log);

        var sent = await SendOffline(api, player, log.Score, bytes);
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.Equal(log.Score, sent.Body!["score"]!.GetValue<long>());
        string id = sent.Body["gameId"]!.GetValue<string>();
        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token);
        Assert.Equal(log.Score, me.Body!["best"]!.GetValue<long>());
        Assert.Equal(id, me.Body["gameId"]!.GetValue<string>());

        // Sent twice: the first answer again, one report.
        Assert.Equal(HttpStatusCode.OK, (await SendOffline(api, player, log.Score, bytes)).Status);
        Assert.Equal(1L, await Reports(player));
        // Someone else's copy of it: refused, and it ranks nobody.
        var thief = await api.SignUp();
        var stolen = await SendOffline(api, thief, log.Score, bytes);
        Assert.Equal((HttpStatusCode)422, stolen.Status);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: thief.Token)).Status);
    }

    public static TheoryData<string, string> OfflineRefusals => new()
    {
        { "another build", "unknown build" },
        { "frames with no time", "more than its" },
        { "a higher score", "score reported" },
        { "a tampered tap", "replay" },
        { "one bit flipped", "damaged" },
    };

    [Theory]
    [MemberData(nameof(OfflineRefusals))]
    public async Task An_offline_game_that_does_not_hold_up_is_refused(string change, string reason)
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var log = PlayedGame.Play(seed: 77, levels: 1);
        long claimed = log.Score;
        log = change switch
        {
            "another build" => log with { Build = log.Build with { CodeHash = "0123456789abcdef0123456789abcdef" } },
            // A stretch of frames that take no time: more thinking than the clock allows.
            "frames with no time" => log with { Frames = [.. Enumerable.Repeat(InputFrame.Idle(0), 60 * Games.GameVerifier.MaxFrameRate), .. log.Frames] },
            "a higher score" => log,
            _ => log with { Frames = log.Frames.Select(f => f.Pressed ? f with { Pointer = f.Pointer + new System.Numerics.Vector2(400, 0) } : f).ToList() },
        };
        if (change == "a higher score")
            claimed += 10;
        var bytes = GameLogCodec.Write(log);
        if (change == "one bit flipped")
            bytes[bytes.Length / 2] ^= 8;
        var sent = await SendOffline(api, player, claimed, bytes);
        Assert.Equal((HttpStatusCode)422, sent.Status);
        var error = sent.Body!["error"]!.GetValue<string>();
        Assert.StartsWith("Score could not be verified.", error);
        Assert.Contains(reason, error);
        Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token)).Status);
    }

    [Fact]
    public async Task A_score_reported_directly_does_not_rank()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var report = await api.Send(HttpMethod.Post, $"/v1/leaderboards/{Board}/scores", "{\"score\":999}", player.Token);
        Assert.Equal(HttpStatusCode.Forbidden, report.Status);
        Assert.Contains("verified", report.Body!["error"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token)).Status);
    }

    private async Task<long> Reports(Player player)
    {
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        await using var count = data.CreateCommand("SELECT count(*) FROM scores s JOIN accounts a ON a.id = s.account_id WHERE a.name = $1");
        count.Parameters.Add(new Npgsql.NpgsqlParameter { Value = player.Name });
        return (long)(await count.ExecuteScalarAsync())!;
    }

    public static TheoryData<string> Refusals => new()
    {
        "a higher score than the game reached", "another seed", "a tap taken out", "no time has passed", "the ticket expired", "not a log",
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_result_that_does_not_hold_up_is_refused_logged_and_ranks_nothing(string change)
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        var log = PlayedGame.Play(change == "another seed" ? seed + 1 : seed, levels: 2);
        var claimed = change == "a higher score than the game reached" ? log.Score + 40 : log.Score;
        if (change == "a higher score than the game reached")
            log = log with { Score = claimed };
        if (change == "a tap taken out")
        {
            var first = log.Frames.ToList().FindIndex(f => f.Pressed);
            log = log with { Frames = log.Frames.Select((f, i) => i == first ? f with { Pressed = false } : f).ToList() };
        }
        if (change != "no time has passed")
            server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        if (change == "the ticket expired")
            server.Clock.Advance(TimeSpan.FromHours(4));
        var bytes = change == "not a log" ? [1, 2, 3] : GameLogCodec.Write(log);

        var sent = await Send(api, player, id, claimed, bytes);
        Assert.Equal((HttpStatusCode)422, sent.Status);
        Assert.StartsWith("Score could not be verified.", sent.Body!["error"]!.GetValue<string>());
        Assert.Contains(server.Logs.Entries, e => e.Text.Contains($"Game {id}", StringComparison.Ordinal) && e.Text.Contains("refused", StringComparison.Ordinal));
        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token);
        Assert.Equal(HttpStatusCode.NotFound, me.Status);
    }

    [Fact]
    public async Task A_result_whose_verification_a_stopped_server_left_unfinished_can_be_sent_again()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        var log = PlayedGame.Play(seed, levels: 2);
        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        // A server takes the ticket for verification and stops before it finishes.
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        var accountId = await data.CreateCommand($"SELECT account_id FROM games WHERE id = '{Guid.Parse(id)}'").ExecuteScalarAsync();
        var bytes = GameLogCodec.Write(log);
        var claim = await new Games.GameStore(data, server.Clock, new ServerSettings(), new Records.CoinLedger(data, server.Clock, new ServerSettings()))
            .ClaimAsync(Guid.Parse(id), (long)accountId!, System.Security.Cryptography.SHA256.HashData(bytes), default);
        Assert.Equal(Games.ClaimOutcome.Claimed, claim.Outcome);

        // While another server may still be at work on it, a resend is not taken (the sender is told
        // to come back, not that its score failed); later it is.
        var waiting = await api.SendGame(player, id, log.Score, bytes);
        Assert.Equal(HttpStatusCode.Accepted, waiting.Status);
        Assert.Equal(id, waiting.Body!["gameId"]!.GetValue<string>());
        server.Clock.Advance(Games.GameStore.AbandonedClaim + TimeSpan.FromSeconds(1));
        var sent = await Send(api, player, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.True(sent.Body!["verified"]!.GetValue<bool>());
    }

    [Fact]
    public async Task Only_the_tickets_own_player_may_send_its_result()
    {
        using var api = server.Api();
        var owner = await api.SignUp();
        var other = await api.SignUp();
        var (id, _) = await Ticket(api, owner);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/games")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(api, other, id, 0, [1])).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await Send(api, owner, "not-a-game", 0, [1])).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Send(HttpMethod.Post, $"/v1/games/{id}/result", Api.Json(new { score = 1, log = "%%" }), owner.Token)).Status);
    }

    [Fact]
    public async Task Tickets_that_expired_unused_are_purged_and_sent_results_are_kept()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (unused, _) = await Ticket(api, player);
        var (used, _) = await Ticket(api, player);
        await Send(api, player, used, 0, Guid.NewGuid().ToByteArray()); // not a log: refused, and kept as refused
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        var store = new Games.GameStore(data, server.Clock, new ServerSettings(), new Records.CoinLedger(data, server.Clock, new ServerSettings()));
        server.Clock.Advance(new ServerSettings().GameTicketLifetime + TimeSpan.FromSeconds(1));

        Assert.True(await store.PurgeAsync(default) >= 1);
        await using var count = data.CreateCommand("SELECT count(*) FROM games WHERE id = ANY($1)");
        count.Parameters.Add(new Npgsql.NpgsqlParameter { Value = new[] { Guid.Parse(unused), Guid.Parse(used) } });
        Assert.Equal(1L, await count.ExecuteScalarAsync());
    }

    private static async Task<(string Id, int Seed)> Ticket(Api api, Player player)
    {
        var (status, body, _) = await api.Send(HttpMethod.Post, "/v1/games", token: player.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.True(body!["expiresAt"] is not null);
        return (body["gameId"]!.GetValue<string>(), body["seed"]!.GetValue<int>());
    }

    private static Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body, HttpResponseMessage Response)> SendOffline(
        Api api, Player player, long score, byte[] log) => api.SendGameForVerdict(player, null, score, log);

    private static Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body, HttpResponseMessage Response)> Send(
        Api api, Player player, string id, long score, byte[] log) => api.SendGameForVerdict(player, id, score, log);
}
