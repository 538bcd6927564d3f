using System.Net;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>The server process killed with SIGKILL in the middle of a burst of writes, again and again.</summary>
public sealed class CrashTests : IAsyncLifetime
{
    private const int Rounds = 30;
    private const int Players = 4;

    private string _database = "";

    public async Task InitializeAsync() => _database = await Postgres.CreateDatabaseAsync();

    public Task DisposeAsync() => Postgres.DropDatabaseAsync(_database);

    [Fact]
    public async Task Every_acknowledged_write_is_stored_after_kill_9_of_the_server_mid_burst()
    {
        var players = new List<(string Name, string CloudToken)>();
        using (var first = await ServerProcess.StartAsync(_database))
        using (var http = new HttpClient { BaseAddress = first.Address })
        {
            var api = new Api(http);
            for (int i = 0; i < Players; i++)
            {
                var p = await api.SignUpWithCloud(Api.UniqueName("crash"));
                players.Add((p.Name, p.CloudToken));
            }
        }

        var random = new Random(13);
        var acknowledged = new List<(string Name, Guid WriteId, long Version, int Count)>();
        int writesTotal = 0;
        for (int round = 0; round < Rounds; round++)
        {
            using var server = await ServerProcess.StartAsync(_database);
            using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(10) };
            using var stop = new CancellationTokenSource();
            var bursts = players.Select(p => Burst(http, p.Name, p.CloudToken, round * 100_000, stop.Token)).ToList();
            await Task.Delay(random.Next(100, 400));
            server.KillHard();
            stop.CancelAfter(TimeSpan.FromSeconds(10)); // a bound, should a request hang on a dead socket
            foreach (var burst in bursts)
            {
                var acked = await burst;
                writesTotal += acked.Count;
                acknowledged.AddRange(acked);
            }
        }
        Assert.True(writesTotal > Rounds * Players, $"only {writesTotal} writes were acknowledged in {Rounds} rounds");
        Console.WriteLine($"{writesTotal} writes acknowledged over {Rounds} kills");

        // Straight from the database: every acknowledged write is there, at the version it was told.
        await using var dataSource = NpgsqlDataSource.Create(_database);
        foreach (var group in acknowledged.GroupBy(a => a.Name))
        {
            await using var applied = dataSource.CreateCommand("""
                SELECT w.write_id, w.version FROM record_writes w JOIN accounts a ON a.id = w.account_id WHERE a.name = $1
                """);
            applied.Parameters.Add(new NpgsqlParameter { Value = group.Key });
            var stored = new Dictionary<Guid, long>();
            await using (var reader = await applied.ExecuteReaderAsync())
            {
                while (await reader.ReadAsync())
                    stored[reader.GetGuid(0)] = reader.GetInt64(1);
            }
            foreach (var write in group)
                Assert.Equal(write.Version, stored.GetValueOrDefault(write.WriteId, -1));

            await using var record = dataSource.CreateCommand(
                "SELECT r.value::text, r.version FROM records r JOIN accounts a ON a.id = r.account_id WHERE a.name = $1");
            record.Parameters.Add(new NpgsqlParameter { Value = group.Key });
            await using var row = await record.ExecuteReaderAsync();
            Assert.True(await row.ReadAsync());
            // The record is at the last acknowledged write, or one further: the write in flight at the kill.
            var last = group.MaxBy(w => w.Version);
            long version = row.GetInt64(1);
            Assert.InRange(version, last.Version, last.Version + 1);
            if (version == last.Version)
                Assert.Equal(last.Count, JsonNode.Parse(row.GetString(0))!["count"]!.GetValue<int>());
        }
    }

    // Writes one player's record as fast as the server answers, each based on the version before,
    // until the server goes; gives the writes that were acknowledged.
    private static async Task<List<(string, Guid, long, int)>> Burst(HttpClient http, string name, string token, int start, CancellationToken stop)
    {
        var acked = new List<(string, Guid, long, int)>();
        try
        {
            using var read = new HttpRequestMessage(HttpMethod.Get, "/v1/records/users/" + name);
            read.Headers.Authorization = new("Bearer", token);
            using var current = await http.SendAsync(read, stop);
            var body = await current.Content.ReadFromJsonAsync<JsonObject>(stop);
            long version = body!["version"]!.GetValue<long>();
            for (int i = 1; i <= 5_000; i++)
            {
                var writeId = Guid.NewGuid();
                using var write = new HttpRequestMessage(HttpMethod.Put, "/v1/records/users/" + name)
                {
                    Content = JsonContent.Create(new { value = new { count = start + i, filler = "coins and skins" }, baseVersion = version, writeId }),
                };
                write.Headers.Authorization = new("Bearer", token);
                using var answer = await http.SendAsync(write, stop);
                if (answer.StatusCode != HttpStatusCode.OK)
                    throw new InvalidOperationException($"write answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync(stop)}");
                version = (await answer.Content.ReadFromJsonAsync<JsonObject>(stop))!["version"]!.GetValue<long>();
                acked.Add((name, writeId, version, start + i));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException)
        {
            // The server is gone: what was acknowledged so far is what counts.
        }
        return acked;
    }
}
