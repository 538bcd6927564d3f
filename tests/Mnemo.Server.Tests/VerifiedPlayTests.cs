using System.Text.Json.Nodes;
using Mnemo.Game.Replays;
using Mnemo.Game.Screens;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// Whole games on the headless host with the game's own server client against the real server:
/// played from a ticket and verified, refused and told so on the game-over panel, and played while
/// the server cannot be reached, kept across a restart and verified once it answers again.
/// </summary>
public sealed class VerifiedPlayTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Password = "correct-horse-9";

    [Fact]
    public async Task A_game_played_online_from_its_ticket_is_verified_and_ranks_with_its_game_id()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path);
        var name = Api.UniqueName("ticket");
        game.SignIn(name, Password, create: true);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");

        game.Play(levels: 2);
        Assert.True(game.RunUntil(() => game.History.ChecksOf(1).Contains(ScoreCheck.Verified)), "the game was not verified");
        Assert.Equal([ScoreCheck.Unverified, ScoreCheck.Verified], game.History.ChecksOf(1));
        Assert.Equal(ScoreCheck.Verified, game.PanelChecks[^1]);
        Assert.Equal("", game.Panel);

        var row = await TopRow(name);
        Assert.Equal(game.Logs[0].Score, row!["best"]!.GetValue<long>());
        var id = Guid.Parse(row["gameId"]!.GetValue<string>());
        // The game id is the ticket's: the game played from the ticket's seed, and not as an offline game.
        await using var data = Npgsql.NpgsqlDataSource.Create(server.ConnectionString);
        await using var look = data.CreateCommand("SELECT seed, offline FROM games WHERE id = $1");
        look.Parameters.Add(new Npgsql.NpgsqlParameter { Value = id });
        await using var reader = await look.ExecuteReaderAsync();
        Assert.True(await reader.ReadAsync());
        Assert.Equal((game.Logs[0].Seed, false), (reader.GetInt32(0), reader.GetBoolean(1)));

        // Anyone may fetch the listed game's log to watch it: the very log the game kept.
        byte[]? fetched = null;
        bool answered = false;
        game.Tickets.FetchLog(id.ToString(), bytes => (fetched, answered) = (bytes, true));
        Assert.True(game.RunUntil(() => answered));
        Assert.Equal(Platform.Replay.GameLogCodec.Write(game.Logs[0]), fetched);
        answered = false;
        game.Tickets.FetchLog(Guid.NewGuid().ToString(), bytes => (fetched, answered) = (bytes, true));
        Assert.True(game.RunUntil(() => answered));
        Assert.Null(fetched);
    }

    [Fact]
    public async Task A_ticket_for_fewer_coins_than_the_game_starts_with_is_not_used_and_a_fitting_one_follows()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path);
        var name = Api.UniqueName("coins");
        game.SignIn(name, Password, create: true);
        // A first game, so that the player's record (and its coins) is on the server when the next ticket is issued.
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");
        game.Play(levels: 1);
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("reStartBtn"));
        Assert.True(game.RunUntil(() => game.State == SaveState.Saved && game.Tickets.HasTicket), "no ticket for the second game");

        // Coins come in on the start screen (an ad's reward): the ticket in hand was issued for fewer,
        // and the server would refuse a game started with more. The next one comes once the record is there.
        game.Host.Engine.MakeCurrent();
        Game.Economy.CoinManager.Instance!.AddCoins(50);
        Assert.False(game.Tickets.HasTicket);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket for the new coins");

        game.Play(levels: 1);
        Assert.True(game.RunUntil(() => game.History.ChecksOf(2).Contains(ScoreCheck.Verified)), "the game was not verified");
        Assert.Equal([ScoreCheck.Unverified, ScoreCheck.Verified], game.History.ChecksOf(2));
        Assert.NotNull((await TopRow(name))!["gameId"]);
    }

    [Fact]
    public async Task A_refused_score_is_told_on_the_game_over_panel_and_ranks_nothing()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        // A game whose log the server cannot replay as it stands: a changed build of the game.
        using var game = new OnlineGame(handler, server.Clock, folder.Path, GameBuild.Current with { CodeHash = "0123456789abcdef0123456789abcdef" });
        var name = Api.UniqueName("refused");
        game.SignIn(name, Password, create: true);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");

        game.Play(levels: 1);
        Assert.True(game.RunUntil(() => game.Panel == "Score could not be verified"), "the panel did not say so: " + game.Panel);
        Assert.Equal([ScoreCheck.Unverified, ScoreCheck.Refused], game.History.ChecksOf(1));
        // The panel's other lines stay.
        Assert.StartsWith("+", game.Host.Object("coinsLine").GetComponent<Platform.Ui.Label>()!.Text);
        Assert.Null(await TopRow(name));

        // Back at the start, the line is gone.
        game.RunSeconds(1.2);
        game.Tap(game.Host.Object("reStartBtn"));
        game.Run(1);
        Assert.Equal("", game.Panel);
    }

    [Fact]
    public async Task A_game_kept_for_its_pace_says_so_on_the_game_over_panel_not_that_it_was_refused()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        using var game = new OnlineGame(handler, server.Clock, folder.Path);
        var name = Api.UniqueName("fast");
        game.SignIn(name, Password, create: true);
        Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");

        // Every tap the moment the last one is done: faster than a person taps.
        game.Play(levels: 3, pace: 0);
        Assert.True(game.RunUntil(() => game.Panel.Length > 0), "the panel never told the verdict");
        Assert.Equal("Kept, not ranked: taps came too fast", game.Panel);
        Assert.Equal([ScoreCheck.Unverified, ScoreCheck.Kept], game.History.ChecksOf(1));
        Assert.Null(await TopRow(name));
    }

    [Fact]
    public async Task Games_played_while_the_server_is_out_of_reach_wait_across_a_restart_and_are_verified_when_it_answers()
    {
        using var folder = new TempFolder();
        using var handler = server.NewHandler();
        var name = Api.UniqueName("away");
        using (var game = new OnlineGame(handler, server.Clock, folder.Path))
        {
            game.SignIn(name, Password, create: true);
            Assert.True(game.RunUntil(() => game.Tickets.HasTicket), "no ticket was ready at the start screen");
            // The first game from its ticket, the network lost just after the press; the second with no ticket at all.
            game.Play(levels: 2, started: () => game.Line.Cut = true);
            game.Play(levels: 1);
            Assert.NotEqual(game.Logs[0].Seed, game.Logs[1].Seed);
            game.RunUntil(() => false, 0.5);
            Assert.Equal([ScoreCheck.Unverified], game.History.ChecksOf(1));
            Assert.Equal([ScoreCheck.Unverified], game.History.ChecksOf(2));
            Assert.Equal("", game.Panel);
            Assert.Equal(2, game.Tickets.WaitingGames);
        }
        Assert.Null(await TopRow(name));

        // The game again, on the same data folder, with the server back: both are sent, in order, and verified.
        using (var again = new OnlineGame(handler, server.Clock, folder.Path))
        {
            again.SignIn(name, Password, create: false);
            Assert.True(again.RunUntil(() => again.History.Checks.Count == 2), "the waiting games were not answered");
            Assert.Equal([("game-1.replay", ScoreCheck.Verified), ("game-2.replay", ScoreCheck.Verified)], again.History.Checks);
            Assert.Equal(0, again.Tickets.WaitingGames);
        }
        var row = await TopRow(name);
        Assert.NotNull(row);
        Assert.NotNull(row["gameId"]);
    }

    private async Task<JsonNode?> TopRow(string name)
    {
        using var api = server.Api();
        var top = await api.Send(HttpMethod.Get, "/v1/leaderboards/leaderboard_main_local/top?limit=100");
        return top.Body!["rows"]!.AsArray().FirstOrDefault(r => r!["name"]!.GetValue<string>() == name);
    }
}
