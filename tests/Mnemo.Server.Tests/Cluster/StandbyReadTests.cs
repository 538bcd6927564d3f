using System.Net;
using Mnemo.Server.Data;

namespace Mnemo.Server.Tests.Cluster;

/// <summary>
/// The leaderboard's pages come from the standby only while it is close behind the primary: with
/// its replay stopped, the servers turn to the primary within the staleness allowed, so a new
/// score is on every server's top rows at once, and they go back once the standby catches up.
/// </summary>
[Collection(SharedCluster.Name)]
public sealed class StandbyReadTests(DevCluster cluster)
{
    private const string Board = "stale_reads";

    [Fact]
    public async Task A_standby_left_behind_gives_its_reads_back_to_the_primary_until_it_catches_up()
    {
        var nodes = cluster.NodeAddresses.Select(address => new Api(new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) })).ToList();
        await using var standby = cluster.Standby();
        try
        {
            Assert.True(await WithinAsync(TimeSpan.FromSeconds(30), () => Enumerable.Range(1, DevCluster.Nodes).All(i => Count(cluster.Log($"node{i}"), "reads go to the standby") >= 1)),
                "the servers never read from the standby");
            await using (var pause = standby.CreateCommand("SELECT pg_wal_replay_pause()"))
                await pause.ExecuteNonQueryAsync();
            // Reads stay on the standby at most the staleness allowed and one look more; a bound with room for a busy machine.
            var limit = new ServerSettings().MaxReadStaleness + ReadLagWatch.Interval + TimeSpan.FromSeconds(20);
            Assert.True(await WithinAsync(limit, () => Enumerable.Range(1, DevCluster.Nodes).All(i => Count(cluster.Log($"node{i}"), "reads go to the primary") >= 1)),
                "the servers kept reading from a standby that had stopped");

            var player = await nodes[0].SignUp(Api.UniqueName("st"));
            var scored = await nodes[1].Send(HttpMethod.Post, $"/v1/leaderboards/{Board}/scores", Api.Json(new { score = 31 }), player.Token);
            Assert.Equal(HttpStatusCode.Created, scored.Status);
            foreach (var node in nodes)
            {
                var top = await node.Send(HttpMethod.Get, $"/v1/leaderboards/{Board}/top");
                Assert.Contains(top.Body!["rows"]!.AsArray(), row => row!["name"]!.GetValue<string>() == player.Name);
            }
        }
        finally
        {
            await using (var resume = standby.CreateCommand("SELECT pg_wal_replay_resume()"))
                await resume.ExecuteNonQueryAsync();
            nodes.ForEach(node => node.Dispose());
        }
        Assert.True(await WithinAsync(TimeSpan.FromSeconds(30), () => Enumerable.Range(1, DevCluster.Nodes).All(i => Count(cluster.Log($"node{i}"), "reads go to the standby") >= 2)),
            "the servers did not go back to the standby once it caught up");
    }

    private static int Count(string text, string what) => text.Split(what).Length - 1;

    private static async Task<bool> WithinAsync(TimeSpan limit, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline)
        {
            if (done())
                return true;
            await Task.Delay(100);
        }
        return done();
    }
}
