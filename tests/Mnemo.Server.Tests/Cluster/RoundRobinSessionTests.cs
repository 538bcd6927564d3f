using System.Net;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Tests.Cluster;

/// <summary>
/// Nothing of a player's lives in one server: every request of a whole visit goes to the next
/// server in turn, and each one finds what the one before did (the session, the one-time code, the
/// record's version, the game's ticket and verdict, the sign-out), and the game is replayed by the
/// verifier process.
/// </summary>
[Collection(SharedCluster.Name)]
public sealed class RoundRobinSessionTests(DevCluster cluster)
{
    private const string Board = "leaderboard_main_local";

    private int _next;

    [Fact]
    public async Task Every_request_of_a_game_session_may_reach_another_server()
    {
        var apis = cluster.NodeAddresses.Select(address => new Api(new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) })).ToList();
        try
        {
            Api Next() => apis[_next++ % apis.Count];

            var player = await Next().SignUp(Api.UniqueName("rr"));
            var cloud = await Next().Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = player.AuthCode }));
            Assert.Equal(HttpStatusCode.OK, cloud.Status);
            string cloudToken = cloud.Body!["token"]!.GetValue<string>();
            // The code was used on the server before: no other server takes it again.
            var reused = await Next().Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = player.AuthCode }));
            Assert.Equal(HttpStatusCode.Unauthorized, reused.Status);

            string path = "users/" + player.Name;
            var read = await Next().Get(path, cloudToken);
            long version = read.Body!["version"]!.GetValue<long>();
            var writeId = Guid.NewGuid();
            var written = await Next().Put(path, cloudToken, new { usermoney = 120 }, version, writeId);
            Assert.Equal(HttpStatusCode.OK, written.Status);
            long after = written.Body!["version"]!.GetValue<long>();
            // The same write retried at another server is answered again, not applied twice;
            // one based on the version before is refused wherever it lands.
            var retried = await Next().Put(path, cloudToken, new { usermoney = 120 }, version, writeId);
            Assert.Equal(after, retried.Body!["version"]!.GetValue<long>());
            Assert.Equal(HttpStatusCode.Conflict, (await Next().Put(path, cloudToken, new { usermoney = 999 }, version)).Status);

            var ticket = await Next().Send(HttpMethod.Post, "/v1/games", "{}", player.Token);
            Assert.Equal(HttpStatusCode.OK, ticket.Status);
            string gameId = ticket.Body!["gameId"]!.GetValue<string>();
            var log = PlayedGame.Play(ticket.Body["seed"]!.GetValue<int>(), levels: 1, coins: 120);
            var result = Api.Json(new { score = log.Score, log = Convert.ToBase64String(GameLogCodec.Write(log)) });
            var verified = await Next().Send(HttpMethod.Post, $"/v1/games/{gameId}/result", result, player.Token);
            // A replay that takes longer than the request waits is answered 202: the client comes back for the verdict, anywhere.
            for (var deadline = DateTime.UtcNow.AddSeconds(60); verified.Status == HttpStatusCode.Accepted && DateTime.UtcNow < deadline;)
            {
                await Task.Delay(200);
                verified = await Next().Send(HttpMethod.Get, $"/v1/games/{gameId}/verdict", token: player.Token);
            }
            Assert.True(verified.Status == HttpStatusCode.OK, verified.Body?.ToJsonString());
            // Replayed by the verifier process, which serves no requests; the servers only queued it.
            Assert.Contains($"Game {gameId} of account", cluster.Log("verifier1"));
            Assert.DoesNotContain(gameId, cluster.Log("node1") + cluster.Log("node2"));
            // Sent again to the other server (an answer lost on the way): the first verdict, ranked once.
            var again = await Next().Send(HttpMethod.Post, $"/v1/games/{gameId}/result", result, player.Token);
            Assert.Equal(HttpStatusCode.OK, again.Status);

            var me = await Next().Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/me", token: player.Token);
            Assert.Equal(log.Score, me.Body!["best"]!.GetValue<long>());
            Assert.Equal(gameId, me.Body["gameId"]!.GetValue<string>());
            // The log and the top rows may come from the standby: a moment later they are there too.
            using (var watched = await Next().Http.GetAsync($"/v1/games/{gameId}/log"))
                Assert.Equal(GameLogCodec.Write(log), await watched.Content.ReadAsByteArrayAsync());
            Assert.True(await EventuallyAsync(async () =>
            {
                var top = await Next().Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/top?limit=100");
                return top.Body!["rows"]!.AsArray().Any(r => r!["name"]!.GetValue<string>() == player.Name);
            }), "the verified game never reached the top rows");

            // Signed out at one server, the session is refused at every other one at once.
            Assert.Equal(HttpStatusCode.NoContent, (await Next().Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
            foreach (var api in apis)
                Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/games", "{}", player.Token)).Status);
        }
        finally
        {
            apis.ForEach(api => api.Dispose());
        }
    }

    // Asks again for up to ten seconds: longer than any standby of a healthy cluster lags.
    private static async Task<bool> EventuallyAsync(Func<Task<bool>> check)
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            if (await check())
                return true;
            await Task.Delay(100);
        }
        return false;
    }
}
