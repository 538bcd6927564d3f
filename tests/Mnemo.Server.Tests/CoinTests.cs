using System.Net;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Tests;

/// <summary>
/// A player writes their own record, but the balance rises only as far as the server can account
/// for it: the first grant, the day's ad allowance, and the coins verified games earned. Spending is
/// the player's own.
/// </summary>
public sealed class CoinTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    private static readonly int AdCoins = new ServerSettings().AdCoinsPerDay;

    [Fact]
    public async Task A_balance_raised_by_hand_is_refused_with_the_reason_and_spending_is_the_players_own()
    {
        using var api = server.Api();
        var player = await api.SignUpWithCloud();
        string path = "users/" + player.Name;
        long version = 0;
        async Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body)> Write(long coins, string below = "")
        {
            object value = below.Length > 0 ? coins : new { username = player.Name, usermoney = coins, skin = new[] { true, false, false, false, false } };
            var (status, body, _) = await api.Put(path + below, player.CloudToken, value, version == 0 ? null : version);
            if (status == HttpStatusCode.OK)
                version = body!["version"]!.GetValue<long>();
            return (status, body);
        }

        Assert.Equal(HttpStatusCode.OK, (await Write(200)).Status); // the first grant
        var forged = await Write(1_000_000_000);
        Assert.Equal(HttpStatusCode.Conflict, forged.Status);
        Assert.Contains("more than the server can account for", forged.Body!["error"]!.GetValue<string>());
        Assert.Equal(200 + AdCoins, forged.Body["coinsAllowed"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.Conflict, (await Write(1_000_000_000, "/usermoney")).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Write(200 + AdCoins + 1)).Status);

        // The day's ad coins, then spending, which needs no accounting; a rise after it has nothing left to come from.
        Assert.Equal(HttpStatusCode.OK, (await Write(200 + AdCoins)).Status);
        Assert.Equal(HttpStatusCode.OK, (await Write(20)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await Write(21)).Status);
        var stored = await api.Get(path, player.CloudToken);
        Assert.Equal(20, stored.Body!["value"]!["usermoney"]!.GetValue<long>());

        // Tomorrow brings another day's ad allowance.
        server.Clock.Advance(TimeSpan.FromDays(1));
        Assert.Equal(HttpStatusCode.OK, (await Write(21, "/usermoney")).Status);
    }

    [Fact]
    public async Task The_coins_a_verified_game_earned_may_be_stored_once_it_is_verified()
    {
        using var api = server.Api();
        var player = await api.SignUpWithCloud();
        string path = "users/" + player.Name;
        var put = await api.Put(path, player.CloudToken, new { username = player.Name, usermoney = 200 + AdCoins }, null);
        Assert.Equal(HttpStatusCode.OK, put.Status);
        long version = put.Body!["version"]!.GetValue<long>();

        // Nothing left to account for more: the game's coins wait for its verdict.
        var ticket = await api.Send(HttpMethod.Post, "/v1/games", token: player.Token);
        var log = PlayedGame.Play(ticket.Body!["seed"]!.GetValue<int>(), levels: 2, coins: 200 + AdCoins);
        long earned = 1 + 2;
        long after = 200 + AdCoins + earned;
        Assert.Equal(HttpStatusCode.Conflict, (await api.Put(path, player.CloudToken, new { username = player.Name, usermoney = after }, version)).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        var sent = await api.SendGameForVerdict(player, ticket.Body["gameId"]!.GetValue<string>(), log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Put(path, player.CloudToken, new { username = player.Name, usermoney = after }, version)).Status);
        Assert.Equal(HttpStatusCode.Conflict, (await api.Put(path, player.CloudToken, new { username = player.Name, usermoney = after + 1 }, version + 1)).Status);
    }
}
