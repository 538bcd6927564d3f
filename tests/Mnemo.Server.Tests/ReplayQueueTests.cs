using System.Net;
using Mnemo.Platform.Replay;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Server.Games;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// Results wait in the database's queue for a verifier: a process that serves the API answers 202
/// and the client comes back for the verdict; a process that only verifies takes the work and serves
/// nothing but its health; takers never share a result; a full queue refuses more for a while.
/// </summary>
public sealed class ReplayQueueTests(QueuedReplayFixture server) : IClassFixture<QueuedReplayFixture>
{
    [Fact]
    public async Task A_result_queued_by_an_api_server_is_replayed_by_a_verifier_and_its_verdict_fetched_later()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var log = PlayedGame.Play(seed: 9001, levels: 2);

        var sent = await api.SendGame(player, null, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.Accepted, sent.Status);
        Assert.True(sent.Response.Headers.RetryAfter?.Delta >= TimeSpan.FromSeconds(1));
        string id = sent.Body!["gameId"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.Accepted, (await api.Send(HttpMethod.Get, $"/v1/games/{id}/verdict", token: player.Token)).Status);
        // Nobody else learns anything of it.
        var other = await api.SignUp();
        Assert.Equal(HttpStatusCode.NotFound, (await api.Send(HttpMethod.Get, $"/v1/games/{id}/verdict", token: other.Token)).Status);

        await using var verifier = server.NewServer(QueuedReplayFixture.Verifier);
        using var verifierApi = new Api(verifier.CreateClient());
        Assert.Equal(HttpStatusCode.OK, (await verifierApi.Send(HttpMethod.Get, "/health/live")).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await verifierApi.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = Api.UniqueName(), password = Api.Password }))).Status);

        var verdict = await PollAsync(api, player, id);
        Assert.Equal(HttpStatusCode.OK, verdict.Status);
        Assert.True(verdict.Body!["verified"]!.GetValue<bool>());
        var me = await api.Send(HttpMethod.Get, "/v1/leaderboards/leaderboard_main_local/me", token: player.Token);
        Assert.Equal(log.Score, me.Body!["best"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_games_own_client_comes_back_for_a_queued_verdict_and_its_coins_wait_for_it_without_holding_back_a_purchase()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path);
        string name = Api.UniqueName("queued");
        game.SignIn(name, "correct-horse-9", create: true);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");
        game.Play(levels: 2);
        // Nobody verifies yet: the game stays unverified while its client comes back for the verdict.
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        Assert.True(game.RunUntil(() => (long)data.CreateCommand("SELECT count(*) FROM replay_queue").ExecuteScalar()! == 1), "the game was never queued");
        game.RunSeconds(2);
        Assert.Equal([ScoreCheck.Unverified], game.History.ChecksOf(1));
        // The coins the game earned wait in the outbox for its verdict: the server holds the first grant.
        long Stored() => (long)data.CreateCommand($"SELECT (r.value->>'usermoney')::bigint FROM records r JOIN accounts a ON a.id = r.account_id WHERE a.name = '{name}'").ExecuteScalar()!;
        Assert.Equal(200, Stored());
        Assert.Equal(SaveState.Pending, game.State);
        // A purchase meanwhile does not wait behind them, and takes none of them away.
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("reStartBtn"));
        Assert.True(game.RunUntil(() => game.Host.Object("tapToStart").ActiveInHierarchy), "the start screen did not come back");
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("HeaderShop"));
        game.Tap(game.Host.Object("LifePlusButton"));
        Assert.True(game.RunUntil(() => Stored() == 200 - 50), "the purchase waited behind the coins: " + Stored());

        await using var verifier = server.NewServer(QueuedReplayFixture.Verifier);
        using var _ = verifier.CreateClient();
        Assert.True(game.RunUntil(() => game.History.ChecksOf(1).Contains(ScoreCheck.Verified)), "the verdict never reached the game");
        Assert.True(game.RunUntil(() => game.State == SaveState.Saved), "the coins the verified game earned were never stored");
        Assert.Equal(200 + 1 + 2 - 50, Stored());
        // It was played from its ticket (the class's other tests send games played offline).
        Assert.Equal(0L, await data.CreateCommand(
            $"SELECT count(*) FROM games g JOIN accounts a ON a.id = g.account_id WHERE g.offline AND a.name = '{name}'").ExecuteScalarAsync());
        System.Console.WriteLine("DEBUG " + string.Join(",", game.Logs.Select(l => l.Score)));
    }

    [Fact]
    public async Task A_verifier_that_dies_after_ranking_a_game_and_before_its_verdict_leaves_it_ranked_once()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var log = PlayedGame.Play(seed: 9101, levels: 3);
        var sent = await api.SendGame(player, null, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.Accepted, sent.Status);
        string id = sent.Body!["gameId"]!.GetValue<string>();

        // A verifier takes it, ranks it, and dies before it stores the verdict.
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        var settings = new ServerSettings();
        var job = await new ReplayQueue(data, server.Clock, settings).TakeAsync("dies", default);
        Assert.Equal(Guid.Parse(id), job!.Ticket.Id);
        await new Leaderboards.LeaderboardStore(data, server.Clock)
            .ReportAsync(job.Ticket.Leaderboard, job.Ticket.AccountId, log.Score, ScoreSpeed.Normal, job.Ticket.Id, default);
        long players = await PlayersAsync(data, job.Ticket.Leaderboard);

        // Its lease runs out, and a live verifier takes the game again.
        server.Clock.Advance(settings.ReplayLease + TimeSpan.FromSeconds(1));
        await using var verifier = server.NewServer(QueuedReplayFixture.Verifier);
        using var _ = verifier.CreateClient();
        var verdict = await PollAsync(api, player, id);
        Assert.Equal(HttpStatusCode.OK, verdict.Status);
        Assert.True(verdict.Body!["verified"]!.GetValue<bool>());

        await using var rows = data.CreateCommand("SELECT count(*) FROM scores WHERE game_id = $1");
        rows.Parameters.Add(new Npgsql.NpgsqlParameter { Value = Guid.Parse(id) });
        Assert.Equal(1L, await rows.ExecuteScalarAsync());
        Assert.Equal(players, await PlayersAsync(data, job.Ticket.Leaderboard));
        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{job.Ticket.Leaderboard}/me", token: player.Token);
        Assert.Equal((log.Score, id), (me.Body!["best"]!.GetValue<long>(), me.Body["gameId"]!.GetValue<string>()));
    }

    private static async Task<long> PlayersAsync(Npgsql.NpgsqlDataSource data, string leaderboard)
    {
        await using var count = data.CreateCommand("SELECT COALESCE(SUM(players), 0)::bigint FROM score_counts WHERE leaderboard = $1");
        count.Parameters.Add(new Npgsql.NpgsqlParameter { Value = leaderboard });
        return (long)(await count.ExecuteScalarAsync())!;
    }

    [Fact]
    public async Task A_refused_games_coins_wait_aside_and_a_skin_bought_after_them_reaches_the_server()
    {
        using var api = server.Api();
        string name = Api.UniqueName("refusedcoins");
        var player = await api.SignUpWithCloud(name);
        // 1000 coins the server has vouched for (as verified games would have earned them), stored in the record.
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        await using (var credit = data.CreateCommand("INSERT INTO coin_accounts (account_id, credit) SELECT id, 1000 FROM accounts WHERE name = $1"))
        {
            credit.Parameters.Add(new Npgsql.NpgsqlParameter { Value = name });
            await credit.ExecuteNonQueryAsync();
        }
        var stored = await api.Put("users/" + name, player.CloudToken,
            new { username = name, usermoney = 1000, skin = new[] { true, false, false, false, false } }, null);
        Assert.Equal(HttpStatusCode.OK, stored.Status);
        System.Text.Json.Nodes.JsonNode Record() =>
            System.Text.Json.Nodes.JsonNode.Parse((string)data.CreateCommand($"SELECT r.value::text FROM records r JOIN accounts a ON a.id = r.account_id WHERE a.name = '{name}'").ExecuteScalar()!)!;

        // A game the server refuses (a changed build of the game): the coins it earned can never be accounted for.
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path, Mnemo.Game.Replays.GameBuild.Current with { CodeHash = "0123456789abcdef0123456789abcdef" });
        game.SignIn(name, Api.Password, create: false);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");
        game.Play(levels: 2);
        await using var verifier = server.NewServer(QueuedReplayFixture.Verifier);
        using var _ = verifier.CreateClient();
        Assert.True(game.RunUntil(() => game.History.ChecksOf(1).Contains(ScoreCheck.Refused)), "the game was not refused");

        // Then a skin, bought with coins the server holds: it is stored, and the refused game's 3 coins wait aside.
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("reStartBtn"));
        Assert.True(game.RunUntil(() => game.Host.Object("tapToStart").ActiveInHierarchy), "the start screen did not come back");
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("skinsButton"));
        game.Host.Engine.MakeCurrent();
        game.Tap(Mnemo.Game.Flow.GameManager.Instance!.SkinContent!.GetChild(1).GetChild(4));
        Assert.True(game.RunUntil(() => Record()["skin"]![1]!.GetValue<bool>()), "the skin bought never reached the server: " + Record().ToJsonString());
        Assert.Equal(1000 - 300, Record()["usermoney"]!.GetValue<long>());
        Assert.Equal(1000 + 3 - 300, Mnemo.Game.Economy.CoinManager.Instance!.Coins);
        // The server stores the skin a moment before the game hears so: wait for the answer to arrive.
        Assert.True(game.RunUntil(() => game.Services.WaitingChanges == 1), "waiting changes: " + game.Services.WaitingChanges); // the held coins, as one change
        Assert.Equal(SaveState.Pending, game.State);
    }

    [Fact]
    public async Task Takers_never_share_a_result_and_one_left_unfinished_is_taken_again_until_refused()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var ids = new List<Guid>();
        for (int i = 0; i < QueuedReplayFixture.QueueLimit; i++)
        {
            var log = PlayedGame.Play(seed: 500 + i, levels: 1);
            var sent = await api.SendGame(player, null, log.Score, GameLogCodec.Write(log));
            Assert.Equal(HttpStatusCode.Accepted, sent.Status);
            ids.Add(Guid.Parse(sent.Body!["gameId"]!.GetValue<string>()));
        }
        // Full: refused before the body counts for anything, with a time to come back.
        var full = await api.SendGame(player, null, 0, GameLogCodec.Write(PlayedGame.Play(seed: 600, levels: 1)));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, full.Status);
        Assert.NotNull(full.Response.Headers.RetryAfter);

        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        var settings = new ServerSettings();
        var queue = new ReplayQueue(data, server.Clock, settings);
        var taken = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => queue.TakeAsync("taker " + i, default)));
        Assert.Equal(ids.Order(), taken.OfType<ReplayJob>().Select(j => j.Ticket.Id).Order());
        Assert.Null(await queue.TakeAsync("late", default));

        // Their takers stopped: after the lease they are taken again, and after the last attempt a verifier refuses them.
        for (int attempt = 2; attempt <= ReplayQueue.MaxAttempts + 1; attempt++)
        {
            server.Clock.Advance(settings.ReplayLease + TimeSpan.FromSeconds(1));
            var again = await queue.TakeAsync("again", default);
            Assert.Equal(attempt, again!.Attempts);
        }
        server.Clock.Advance(settings.ReplayLease + TimeSpan.FromSeconds(1));
        await using var verifier = server.NewServer(QueuedReplayFixture.Verifier);
        using var _ = verifier.CreateClient();
        var refused = 0;
        foreach (var id in ids)
        {
            var verdict = await PollAsync(api, player, id.ToString());
            Assert.True(verdict.Status is HttpStatusCode.OK or (HttpStatusCode)422);
            if (verdict.Status == (HttpStatusCode)422)
            {
                refused++;
                Assert.Contains("could not be replayed", verdict.Body!["error"]!.GetValue<string>());
            }
        }
        Assert.Equal(1, refused);
        Assert.Equal(0L, await queue.LengthAsync(default));
    }

    // Comes back for the verdict as a client does, bounded in time.
    private static async Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body, HttpResponseMessage Response)> PollAsync(
        Api api, Player player, string id)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var answer = await api.Send(HttpMethod.Get, $"/v1/games/{id}/verdict", token: player.Token);
            if (answer.Status != HttpStatusCode.Accepted || DateTime.UtcNow > deadline)
                return answer;
            await Task.Delay(100);
        }
    }
}
