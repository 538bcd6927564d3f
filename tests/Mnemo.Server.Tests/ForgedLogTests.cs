using System.Net;
using Mnemo.Game.Replays;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Tests;

/// <summary>
/// Logs a cheat makes from an honest game: a start the server does not vouch for, a clock the engine
/// does not run, taps faster than a person's. None of them ranks; the honest game beside them does.
/// </summary>
public sealed class ForgedLogTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private const string Board = "leaderboard_main_local";

    public static TheoryData<string, string> TicketForgeries => new()
    {
        { "honest", "" },
        { "start score 5000000", "every game starts from 0" },
        { "start coins 1000000000", "more than the 200" },
        { "all three power-ups held", "coins' worth" },
        { "three lives", "coins' worth" },
        { "a skin not owned", "coins' worth" },
        { "speed 7", "not one of the game's speeds" },
        { "reduced motion 2", "neither on nor off" },
        { "a guest's game", "guest" },
        { "a start value the game does not have", "does not start from" },
        { "no lives said", "does not say" },
        { "time scale 50", "1× at every speed" },
        { "a clock ahead of real time", "not one the engine reaches" },
        { "a frame of no time", "a frame loop takes at least" },
    };

    [Theory]
    [MemberData(nameof(TicketForgeries))]
    public async Task A_ticket_game_ranks_only_from_the_start_and_clock_the_server_vouches_for(string forgery, string reason)
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        var log = Forge(PlayedGame.Play(seed, levels: 2), forgery);
        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));

        var sent = await api.SendGameForVerdict(player, id, log.Score, GameLogCodec.Write(log));
        if (forgery == "honest")
        {
            Assert.Equal(HttpStatusCode.OK, sent.Status);
            Assert.True(sent.Body!["verified"]!.GetValue<bool>());
            Assert.Equal(log.Score, (await Best(api, player))!.Value);
            return;
        }
        Assert.Equal((HttpStatusCode)422, sent.Status);
        Assert.Contains(reason, sent.Body!["error"]!.GetValue<string>());
        Assert.Null(await Best(api, player));
    }

    [Fact]
    public async Task Taps_faster_than_a_persons_are_kept_and_watchable_but_do_not_rank()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var (id, seed) = await Ticket(api, player);
        // A program given the seed taps each tile back two frames (67 ms) after the last.
        var log = PlayedGame.Play(seed, levels: 4, pace: 0);
        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));

        var sent = await api.SendGameForVerdict(player, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.False(sent.Body!["verified"]!.GetValue<bool>());
        Assert.True(sent.Body["kept"]!.GetValue<bool>());
        Assert.Contains("faster than a person", sent.Body["reason"]!.GetValue<string>());
        Assert.Null(await Best(api, player));
        using var watched = await api.Http.GetAsync($"/v1/games/{id}/log");
        Assert.Equal(HttpStatusCode.OK, watched.StatusCode);
        // Sent again: the same answer.
        var again = await api.SendGameForVerdict(player, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal((HttpStatusCode.OK, false), (again.Status, again.Body!["verified"]!.GetValue<bool>()));
    }

    public static TheoryData<string, string> OfflineForgeries => new()
    {
        { "start score 999999", "every game starts from 0" },
        { "a hint held", "starting lives and no power-ups" },
        { "three lives", "starting lives and no power-ups" },
        { "more coins than the record", "more than the 50" },
        { "longer than the longest game", "longest game allowed" },
    };

    [Theory]
    [MemberData(nameof(OfflineForgeries))]
    public async Task An_offline_game_ranks_only_from_what_the_players_record_holds(string forgery, string reason)
    {
        using var api = server.Api();
        var player = await api.SignUpWithCloud();
        // The record as the game writes it: the first grant, spent down to 50 coins before the game.
        var first = await api.Put("users/" + player.Name, player.CloudToken,
            new { username = player.Name, usermoney = 200, skin = new[] { true, false, false, false, false } }, null);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var spent = await api.Put("users/" + player.Name, player.CloudToken,
            new { username = player.Name, usermoney = 50, skin = new[] { true, false, false, false, false } }, first.Body!["version"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.OK, spent.Status);
        var log = PlayedGame.Play(seed: Random.Shared.Next(), levels: 1, coins: forgery == "more coins than the record" ? 51 : 50);
        log = forgery switch
        {
            "start score 999999" => WithStart(log, StartState.Score, 999_999),
            "a hint held" => WithStart(log, StartState.Hint, 1),
            "three lives" => WithStart(log, StartState.Lives, 3),
            // Ten thousand seconds of standing still before the game's last frames: refused before any replay.
            "longer than the longest game" => log with { Frames = [.. Enumerable.Repeat(InputFrame.Idle(1f / 3f), 30_000), .. log.Frames] },
            _ => log,
        };

        var sent = await api.SendGameForVerdict(player, null, log.Score, GameLogCodec.Write(log));
        Assert.Equal((HttpStatusCode)422, sent.Status);
        Assert.Contains(reason, sent.Body!["error"]!.GetValue<string>());
        Assert.Null(await Best(api, player));
    }

    // One change a cheat makes to an honest log (the score claimed follows the log's own).
    private static GameLog Forge(GameLog log, string forgery) => forgery switch
    {
        "honest" => log,
        "start score 5000000" => WithStart(log, StartState.Score, 5_000_000) with { Score = log.Score + 5_000_000 },
        "start coins 1000000000" => WithStart(log, StartState.Coins, 1_000_000_000),
        "all three power-ups held" => WithStart(WithStart(WithStart(log, StartState.ScoreUp, 1), StartState.Hint, 1), StartState.Review, 1),
        "three lives" => WithStart(log, StartState.Lives, 3),
        "a skin not owned" => WithStart(log, StartState.Skin, 3),
        "speed 7" => WithStart(log, StartState.Speed, 7),
        "reduced motion 2" => WithStart(log, StartState.ReduceMotion, 2),
        "a guest's game" => WithStart(log, StartState.Guest, 1),
        "a start value the game does not have" => WithStart(log, "godMode", 1),
        "no lives said" => log with { State = log.State.Where(p => p.Key != StartState.Lives).ToDictionary() },
        "time scale 50" => log with { Start = log.Start with { TimeScale = 50 } },
        "a clock ahead of real time" => log with { Start = log.Start with { Now = log.Start.UnscaledNow + 100 } },
        "a frame of no time" => log with { Frames = log.Frames.Select((f, i) => i == 10 ? f with { Delta = 0 } : f).ToList() },
        _ => throw new ArgumentException(forgery),
    };

    private static GameLog WithStart(GameLog log, string key, long value) =>
        log with { State = new Dictionary<string, long>(log.State) { [key] = value } };

    private static async Task<long?> Best(Api api, Player player)
    {
        var me = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token);
        return me.Status == HttpStatusCode.NotFound ? null : me.Body!["best"]!.GetValue<long>();
    }

    private static async Task<(string Id, int Seed)> Ticket(Api api, Player player)
    {
        var (status, body, _) = await api.Send(HttpMethod.Post, "/v1/games", token: player.Token);
        Assert.Equal(HttpStatusCode.OK, status);
        return (body!["gameId"]!.GetValue<string>(), body["seed"]!.GetValue<int>());
    }
}
