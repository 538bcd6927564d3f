using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mnemo.Server.Tests;

public sealed class RecordTests(ReportedScoresFixture server) : IClassFixture<ReportedScoresFixture>
{
    private static readonly object Record = new { username = "x", usermoney = 200, skin = new[] { true, false, false, false, false } };

    [Fact]
    public async Task A_record_is_written_whole_and_in_parts_and_read_back_at_any_depth()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        string path = "users/" + p.Name;

        var never = await api.Get(path, p.CloudToken);
        Assert.Equal(HttpStatusCode.OK, never.Status);
        Assert.False(never.Body!["exists"]!.GetValue<bool>());
        Assert.Null(never.Body["value"]);
        Assert.Equal(0, never.Body["version"]!.GetValue<long>());

        Assert.Equal(1, (await api.Put(path, p.CloudToken, Record, null)).Body!["version"]!.GetValue<long>());
        Assert.Equal(2, (await api.Put(path + "/usermoney", p.CloudToken, 250, 1)).Body!["version"]!.GetValue<long>());
        Assert.Equal(3, (await api.Put(path + "/skin/3", p.CloudToken, true, 2)).Body!["version"]!.GetValue<long>());

        var whole = await api.Get(path, p.CloudToken);
        Assert.Equal("""{"username":"x","usermoney":250,"skin":[true,false,false,true,false]}""", whole.Body!["value"]!.ToJsonString());
        Assert.Equal(3, whole.Body["version"]!.GetValue<long>());
        var leaf = await api.Get(path + "/skin/3", p.CloudToken);
        Assert.True(leaf.Body!["exists"]!.GetValue<bool>());
        Assert.True(leaf.Body["value"]!.GetValue<bool>());
        Assert.Equal(3, leaf.Body["version"]!.GetValue<long>()); // the version of the whole record
        Assert.False((await api.Get(path + "/nothing/here", p.CloudToken)).Body!["exists"]!.GetValue<bool>());

        // Writing null deletes, and an emptied record does not exist, though its version goes on.
        await api.Put(path + "/skin", p.CloudToken, null, 3);
        Assert.Equal("""{"username":"x","usermoney":250}""", (await api.Get(path, p.CloudToken)).Body!["value"]!.ToJsonString());
        await api.Put(path, p.CloudToken, new { a = (object?)null, b = new { } }, 4);
        var emptied = await api.Get(path, p.CloudToken);
        Assert.False(emptied.Body!["exists"]!.GetValue<bool>());
        Assert.Equal(5, emptied.Body["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_write_based_on_an_older_record_is_refused_with_the_current_one()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        string path = "users/" + p.Name;
        await api.Put(path, p.CloudToken, Record, null);

        // Two machines both saw version 1; the first to write wins, the second hears of the newer record.
        Assert.Equal(HttpStatusCode.OK, (await api.Put(path + "/usermoney", p.CloudToken, 210, 1)).Status);
        var stale = await api.Put(path + "/usermoney", p.CloudToken, 205, 1);
        Assert.Equal(HttpStatusCode.Conflict, stale.Status);
        Assert.Equal(2, stale.Body!["version"]!.GetValue<long>());
        Assert.Equal(210, stale.Body["value"]!["usermoney"]!.GetValue<int>());

        var neverSeen = await api.Put(path, p.CloudToken, Record, null);
        Assert.Equal(HttpStatusCode.Conflict, neverSeen.Status);
        var ahead = await api.Put(path, p.CloudToken, Record, 7);
        Assert.Equal(HttpStatusCode.Conflict, ahead.Status);

        var merged = await api.Put(path + "/usermoney", p.CloudToken, 215, stale.Body["version"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.OK, merged.Status);
        var stored = await api.Get(path, p.CloudToken);
        Assert.Equal(215, stored.Body!["value"]!["usermoney"]!.GetValue<int>());
        Assert.Equal(3, stored.Body["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_retried_write_is_answered_again_and_applied_once()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        string path = "users/" + p.Name;
        var id = Guid.NewGuid();
        var first = await api.Put(path, p.CloudToken, Record, null, id);
        var again = await api.Put(path, p.CloudToken, Record, null, id);
        Assert.Equal(HttpStatusCode.OK, again.Status);
        Assert.Equal(first.Body!.ToJsonString(), again.Body!.ToJsonString());

        var later = Guid.NewGuid();
        await api.Put(path + "/usermoney", p.CloudToken, 1, 1, later);
        // The retry of an old write after a newer one is not applied over it.
        var late = await api.Put(path, p.CloudToken, Record, null, id);
        Assert.Equal(1, late.Body!["version"]!.GetValue<long>());
        var stored = await api.Get(path, p.CloudToken);
        Assert.Equal(2, stored.Body!["version"]!.GetValue<long>());
        Assert.Equal(1, stored.Body["value"]!["usermoney"]!.GetValue<int>());

        // Concurrent copies of one write: one applies, all get its answer.
        var burst = Guid.NewGuid();
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => api.Put(path + "/usermoney", p.CloudToken, 2, 2, burst)));
        Assert.All(answers, a => Assert.Equal(3, a.Body!["version"]!.GetValue<long>()));
        Assert.Equal(3, (await api.Get(path, p.CloudToken)).Body!["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_write_id_sent_again_with_another_body_is_refused_and_changes_nothing()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        string path = "users/" + p.Name;
        var id = Guid.NewGuid();
        Assert.Equal(HttpStatusCode.OK, (await api.Put(path, p.CloudToken, Record, null, id)).Status);

        // Another value, another path, another base version: each a different write under a used id.
        (string Path, object Value, long? Base)[] forged =
        [
            (path, new { username = p.Name, usermoney = 1_000_000, skin = new[] { true, true, true, true, true } }, null),
            (path + "/usermoney", 1_000_000, null),
            (path, Record, 1),
        ];
        foreach (var (where, value, baseVersion) in forged)
        {
            var refused = await api.Put(where, p.CloudToken, value, baseVersion, id);
            Assert.Equal(HttpStatusCode.Conflict, refused.Status);
            Assert.Contains("writeId was already used", refused.Body!["error"]!.GetValue<string>());
            Assert.True(refused.Body["writeIdUsed"]!.GetValue<bool>());
            Assert.Null(refused.Body["version"]); // nothing to merge into: the first body is what is stored
        }
        var stored = await api.Get(path, p.CloudToken);
        Assert.Equal(1, stored.Body!["version"]!.GetValue<long>());
        Assert.Equal(JsonSerializer.Serialize(Record), stored.Body["value"]!.ToJsonString());
        Assert.Equal(HttpStatusCode.OK, (await api.Put(path, p.CloudToken, Record, null, id)).Status); // the same body still answers
    }

    [Fact]
    public async Task Only_the_owner_reads_and_writes_their_record()
    {
        using var api = server.Api();
        var owner = await api.SignUpWithCloud();
        var other = await api.SignUpWithCloud();
        await api.Put("users/" + owner.Name, owner.CloudToken, Record, null);

        foreach (string path in new[] { "users/" + owner.Name, "users/" + owner.Name + "/usermoney", "users", "leaderboard", "users/" + owner.Name + "x" })
        {
            Assert.Equal(HttpStatusCode.Forbidden, (await api.Get(path, other.CloudToken)).Status);
            Assert.Equal(HttpStatusCode.Forbidden, (await api.Put(path, other.CloudToken, 1, null)).Status);
        }

        var (_, anon, _) = await api.Send(HttpMethod.Post, "/v1/cloud/sessions/anonymous");
        Assert.True(anon!["anonymous"]!.GetValue<bool>());
        string anonToken = anon["token"]!.GetValue<string>();
        string anonId = anon["userId"]!.GetValue<string>();
        Assert.StartsWith("anon-", anonId);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.Get("users/" + anonId, anonToken)).Status);
        Assert.Equal(HttpStatusCode.Forbidden, (await api.Put("users/" + anonId, anonToken, 1, null)).Status);

        // No token, a made-up one, and a game-services session token (the other kind) are all 401.
        foreach (string? token in new[] { null, "made-up", owner.Token })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.Get("users/" + owner.Name, token)).Status);
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.Put("users/" + owner.Name, token, 1, 1)).Status);
        }
        // And a cloud token is no session token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: owner.CloudToken)).Status);

        var stored = await api.Get("users/" + owner.Name, owner.CloudToken);
        Assert.Equal(1, stored.Body!["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task A_code_signs_in_to_the_cloud_once()
    {
        using var api = server.Api();
        var p = await api.SignUp();
        var first = await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = p.AuthCode }));
        Assert.Equal(HttpStatusCode.OK, first.Status);
        var used = await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = p.AuthCode }));
        Assert.Equal(HttpStatusCode.Unauthorized, used.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = "made-up" }))).Status);
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Send(HttpMethod.Post, "/v1/cloud/sessions", "{}")).Status);

        // Racing copies of one fresh code: exactly one gets a session.
        var (_, fresh, _) = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: p.Token);
        string code = fresh!["authCode"]!.GetValue<string>();
        var race = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = code }))));
        Assert.Single(race, r => r.Status == HttpStatusCode.OK);
    }

    [Theory]
    [InlineData("{\"value\":1,\"baseVersion\":null", 400)]                                  // malformed
    [InlineData("{\"baseVersion\":null,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)] // no value
    [InlineData("{\"value\":1,\"baseVersion\":null}", 400)]                                 // no write id
    [InlineData("{\"value\":1,\"baseVersion\":null,\"writeId\":\"not-a-uuid\"}", 400)]
    [InlineData("{\"value\":1,\"baseVersion\":\"1\",\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":1,\"baseVersion\":-1,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":1,\"baseVersion\":1.5,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":{\"a.b\":1},\"baseVersion\":null,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":{\"ok\":{\"$x\":1}},\"baseVersion\":null,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":{\"\":1},\"baseVersion\":null,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("{\"value\":{\"a\":1,\"a\":2},\"baseVersion\":null,\"writeId\":\"8d3e6c5e-1b8a-4f7e-9f57-0c1a3c1e2d4b\"}", 400)]
    [InlineData("\"just text\"", 400)]
    public async Task Bad_writes_are_refused_and_store_nothing(string body, int expected)
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        var (status, answer, _) = await api.Send(HttpMethod.Put, "/v1/records/users/" + p.Name, body, p.CloudToken);
        Assert.Equal((HttpStatusCode)expected, status);
        Assert.False(string.IsNullOrWhiteSpace(answer!["error"]!.GetValue<string>()));
        Assert.Equal(0, (await api.Get("users/" + p.Name, p.CloudToken)).Body!["version"]!.GetValue<long>());
    }

    [Fact]
    public async Task Bad_paths_and_oversized_values_are_refused()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        foreach (string path in new[] { "users/" + p.Name + "/a$b", "users/" + p.Name + "/a.b", "users/" + p.Name + "/[0]", "users/" + p.Name + "//x", "users/" + p.Name + "/" })
        {
            Assert.Equal(HttpStatusCode.BadRequest, (await api.Get(path, p.CloudToken)).Status);
            Assert.Equal(HttpStatusCode.BadRequest, (await api.Put(path, p.CloudToken, 1, null)).Status);
        }

        var atLimit = await api.Put("users/" + p.Name, p.CloudToken, new string('a', 16 * 1024 - 2), null); // the quotes make 16 KiB
        Assert.Equal(HttpStatusCode.OK, atLimit.Status);
        var over = await api.Put("users/" + p.Name, p.CloudToken, new string('a', 16 * 1024 - 1), 1);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, over.Status);
        var body = await api.Send(HttpMethod.Put, "/v1/records/users/" + p.Name, Api.Json(new { value = new string('a', 40 * 1024), baseVersion = 1, writeId = Guid.NewGuid() }), p.CloudToken);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, body.Status);

        // Parts of 16 KiB each may not grow a record past its own limit.
        var statuses = new List<HttpStatusCode>();
        long version = 1;
        for (int i = 0; i < 5; i++)
        {
            var part = await api.Put($"users/{p.Name}/part{i}", p.CloudToken, new string('b', 15 * 1024), version);
            statuses.Add(part.Status);
            if (part.Status == HttpStatusCode.OK)
                version = part.Body!["version"]!.GetValue<long>();
        }
        Assert.Contains(HttpStatusCode.RequestEntityTooLarge, statuses);
        Assert.Equal(HttpStatusCode.OK, (await api.Get("users/" + p.Name, p.CloudToken)).Status);
    }

    [Fact]
    public async Task Deep_paths_and_deep_values_stop_where_the_record_could_no_longer_be_read()
    {
        using var api = server.Api();
        var p = await api.SignUpWithCloud();
        string Path(int keys) => "users/" + p.Name + string.Concat(Enumerable.Range(0, keys).Select(i => "/k" + i));
        JsonNode Nested(int levels)
        {
            JsonNode node = JsonValue.Create(1);
            for (int i = 0; i < levels; i++)
                node = new JsonObject { ["n"] = node };
            return node;
        }

        Assert.Equal(HttpStatusCode.BadRequest, (await api.Get(Path(31), p.CloudToken)).Status); // 33 keys
        // 30 keys into the record and 30 levels of value: 60 levels, the most a record may have.
        var deepest = await api.Put(Path(30), p.CloudToken, Nested(30), null);
        Assert.Equal(HttpStatusCode.OK, deepest.Status);
        var read = await api.Get("users/" + p.Name, p.CloudToken);
        Assert.Equal(HttpStatusCode.OK, read.Status);
        Assert.True(read.Body!["exists"]!.GetValue<bool>());

        foreach (int levels in new[] { 31, 40 })
            Assert.Equal(HttpStatusCode.BadRequest, (await api.Put(Path(30), p.CloudToken, Nested(levels), 1)).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Get("users/" + p.Name, p.CloudToken)).Status);
    }

    [Fact]
    public async Task Sql_metacharacters_in_every_field_are_plain_data()
    {
        using var api = server.Api();
        const string nasty = "o'; DROP TABLE x;--";
        var p = await api.SignUpWithCloud(nasty + Guid.NewGuid().ToString("N")[..4]);
        string path = "users/" + Uri.EscapeDataString(p.Name);
        var value = new JsonObject { ["'); DELETE FROM records;--"] = "\" OR 1=1 --", ["usermoney"] = 7 };
        Assert.Equal(HttpStatusCode.OK, (await api.Put(path, p.CloudToken, value, null)).Status);
        var read = await api.Get(path + "/" + Uri.EscapeDataString("'); DELETE FROM records;--"), p.CloudToken);
        Assert.Equal("\" OR 1=1 --", read.Body!["value"]!.GetValue<string>());

        var signIn = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = p.Name, password = "' OR '1'='1" }));
        Assert.Equal(HttpStatusCode.Unauthorized, signIn.Status);
        string board = Uri.EscapeDataString("lb'; DROP TABLE scores;--");
        Assert.Equal(HttpStatusCode.Created, (await api.Send(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", "{\"score\":3}", p.Token)).Status);
        var top = await api.Send(HttpMethod.Get, $"/v1/leaderboards/{board}/top");
        Assert.Equal(p.Name, top.Body!["rows"]![0]!["name"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Get(path, "' OR 1=1 --")).Status);

        // Everything is still in place for everyone else.
        var other = await api.SignUpWithCloud();
        Assert.Equal(HttpStatusCode.OK, (await api.Put("users/" + other.Name, other.CloudToken, 1, null)).Status);
        Assert.Equal(7, (await api.Get(path + "/usermoney", p.CloudToken)).Body!["value"]!.GetValue<int>());
    }
}
