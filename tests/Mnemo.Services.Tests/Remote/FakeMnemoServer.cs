/*
 * Answers HTTP requests from memory, so client code can be tested without a network. SendAsync
 * logs each request, applies the switches that break the connection, and hands the rest to Route,
 * which answers sign-in calls itself and passes record and leaderboard paths to Records and
 * Leaderboard. Credentials form a chain: a sign-in gives a session token and a one-time code, and
 * the code buys a cloud token. Session tokens identify players on the leaderboard, while records
 * need a cloud token. Route and the instance methods below it touch shared state without locking,
 * so they must run while SendAsync holds the gate.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mnemo.Services.Tests.Remote;

/// <summary>
/// An HTTP handler that answers like Mnemo.Server, in memory: accounts, sessions, one-time codes,
/// cloud tokens, the record store with versions and write ids, and the leaderboard. A test can take
/// it down (no connection), lose the answers of requests it did apply, and read every request it saw.
/// </summary>
public sealed class FakeMnemoServer : HttpMessageHandler
{
    private readonly object _gate = new();
    private readonly Dictionary<string, string> _passwords = [];
    /// <summary>
    /// Session token to account name. One account may hold several tokens, which lets two machines
    /// be signed in as one player.
    /// </summary>
    private readonly Dictionary<string, string> _sessions = [];
    /// <summary>
    /// One-time code to account name; an entry leaves when it is exchanged.
    /// </summary>
    private readonly Dictionary<string, string> _codes = [];
    /// <summary>
    /// Cloud token to user id, which here is the account name. Anonymous tokens are not entered, so
    /// Records answers them with 401.
    /// </summary>
    private readonly Dictionary<string, string> _cloud = [];
    /// <summary>
    /// One whole record per user. The version rises by one with each stored write, whatever path
    /// below the record it touched.
    /// </summary>
    private readonly Dictionary<string, (long Version, JsonNode? Value)> _records = [];
    /// <summary>
    /// The answer given to each stored write, by write id, for replay when the id comes again.
    /// Version conflicts are not kept here, so a refused id may still be stored later.
    /// </summary>
    private readonly Dictionary<string, (HttpStatusCode, string)> _applied = [];
    private readonly List<(string Name, long Score)> _scores = [];
    /// <summary>
    /// One counter feeds sessions, codes and cloud tokens, so no number is used twice: a first
    /// sign-in gives "session-1" and "code-2".
    /// </summary>
    private int _tokens;

    /// <summary>While true, every request fails as if nothing listened.</summary>
    public bool Down { get; set; }

    /// <summary>How many of the next requests are applied but their answers lost on the way back.</summary>
    public int LoseAnswers { get; set; }

    /// <summary>How many record writes to store and answer as the real server answers a write id used before with another body (409, the id's first body kept).</summary>
    public int AnswerAsReused { get; set; }

    /// <summary>
    /// Holds refused and failed requests too, since logging comes before every other step.
    /// </summary>
    public List<Seen> Requests { get; } = [];

    /// <summary>
    /// Path has no leading slash or query and is unescaped; Authorization is the header's parameter
    /// without its scheme.
    /// </summary>
    public sealed record Seen(string Method, string Path, string? Body, string? Authorization);

    /// <summary>
    /// Counts tries, not stored writes: a PUT sent while the server is down is in here, and a retry
    /// is a second entry.
    /// </summary>
    public IEnumerable<Seen> RecordWrites => Snapshot().Where(r => r.Method == "PUT");

    public List<Seen> Snapshot()
    {
        // The copy lets a test enumerate while client threads go on adding requests.
        lock (_gate)
            return [.. Requests];
    }

    /// <summary>The stored record of <paramref name="name"/>, compact JSON, or null.</summary>
    public string? Record(string name)
    {
        lock (_gate)
            return _records.TryGetValue(name, out var r) ? r.Value?.ToJsonString() : null;
    }

    /// <summary>How many scores <paramref name="name"/> reported, as stored.</summary>
    public int Reports(string name)
    {
        lock (_gate)
            return _scores.Count(s => s.Name == name);
    }

    /// <summary>
    /// Zero means nothing was stored yet; otherwise it equals the number of writes applied, so a
    /// test can tell a replayed write from a second one.
    /// </summary>
    public long Version(string name)
    {
        lock (_gate)
            return _records.TryGetValue(name, out var r) ? r.Version : 0;
    }

    public void AddAccount(string name, string password)
    {
        lock (_gate)
            _passwords[name] = password;
    }

    /// <summary>Makes every cloud token unusable, as when they expire.</summary>
    public void ExpireCloudTokens()
    {
        // Sessions stay valid, so a client can still ask for a new code and exchange it for a new
        // token.
        lock (_gate)
            _cloud.Clear();
    }

    /// <summary>Makes every game-services session unusable, as when they expire or are revoked.</summary>
    public void EndSessions()
    {
        // Codes and cloud tokens handed out earlier go on working; only calls that need the
        // session are refused.
        lock (_gate)
            _sessions.Clear();
    }

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        // Read before the lock is taken, because C# allows no await inside a lock.
        string? body = request.Content is null ? null : await request.Content.ReadAsStringAsync(cancellationToken);
        string path = request.RequestUri!.AbsolutePath.TrimStart('/');
        string? auth = request.Headers.Authorization?.Parameter;
        HttpResponseMessage answer;
        lock (_gate)
        {
            Requests.Add(new Seen(request.Method.Method, Uri.UnescapeDataString(path), body, auth));
            // Thrown before Route, so nothing is stored, and ConnectionError tells the client that
            // the request never arrived.
            if (Down)
                throw new HttpRequestException(HttpRequestError.ConnectionError, "Connection refused");
            answer = Route(request.Method.Method, path, request.RequestUri.Query, body, auth);
            // Route has already run, so its effects stay. ResponseEnded leaves the client unable
            // to tell whether the request was applied. Any request uses up one count, reads
            // included.
            if (LoseAnswers > 0)
            {
                LoseAnswers--;
                throw new HttpRequestException(HttpRequestError.ResponseEnded, "The connection was reset");
            }
        }
        return answer;
    }

    /// <summary>
    /// Matches fixed endpoints first, then the two path prefixes. The path is still escaped here; a
    /// record path is unescaped only after its prefix is cut off.
    /// </summary>
    private HttpResponseMessage Route(string method, string path, string query, string? body, string? auth)
    {
        var json = body is null ? null : JsonNode.Parse(body);
        switch (method, path)
        {
            case ("POST", "v1/accounts"):
            {
                string name = (string)json!["name"]!;
                if (_passwords.ContainsKey(name))
                    return Error(HttpStatusCode.Conflict, "That name is already taken.");
                _passwords[name] = (string)json["password"]!;
                return SignedIn(HttpStatusCode.Created, name);
            }
            case ("POST", "v1/sessions"):
            {
                string name = (string)json!["name"]!;
                return _passwords.TryGetValue(name, out var p) && p == (string)json["password"]!
                    ? SignedIn(HttpStatusCode.OK, name)
                    : Error(HttpStatusCode.Unauthorized, "The name or the password is wrong.");
            }
            case ("DELETE", "v1/sessions/current"):
                return auth is not null && _sessions.Remove(auth) ? new HttpResponseMessage(HttpStatusCode.NoContent) : Error(HttpStatusCode.Unauthorized, "Sign in first.");
            case ("POST", "v1/auth-codes"):
                return auth is not null && _sessions.TryGetValue(auth, out var holder)
                    ? Json(HttpStatusCode.OK, new JsonObject { ["authCode"] = Code(holder), ["expiresAt"] = "2030-01-01T00:00:00Z" })
                    : Error(HttpStatusCode.Unauthorized, "Sign in first.");
            case ("POST", "v1/cloud/sessions"):
            {
                string code = (string)json!["authCode"]!;
                // Remove looks the code up and spends it in one step, so a second exchange gets
                // 401.
                if (!_codes.Remove(code, out var name))
                    return Error(HttpStatusCode.Unauthorized, "The code is not valid.");
                string token = "cloud-" + ++_tokens;
                _cloud[token] = name;
                return Json(HttpStatusCode.OK, new JsonObject { ["userId"] = name, ["token"] = token, ["expiresAt"] = "2030-01-01T00:00:00Z" });
            }
            case ("POST", "v1/cloud/sessions/anonymous"):
                // The initialiser runs left to right: the user id raises the counter and the token
                // reuses it, giving "anon-5" with "anon-token-5".
                return Json(HttpStatusCode.OK, new JsonObject { ["userId"] = "anon-" + ++_tokens, ["token"] = "anon-token-" + _tokens, ["anonymous"] = true });
        }
        if (path.StartsWith("v1/records/", StringComparison.Ordinal))
            return Records(method, Uri.UnescapeDataString(path["v1/records/".Length..]), json, auth);
        if (path.StartsWith("v1/leaderboards/", StringComparison.Ordinal))
            return Leaderboard(method, path, query, json, auth);
        return Error(HttpStatusCode.NotFound, "No such endpoint.");
    }

    /// <summary>
    /// Checks run in a fixed order: token, ownership, read, replay of a known write id, version,
    /// and only then the store.
    /// </summary>
    private HttpResponseMessage Records(string method, string path, JsonNode? json, string? auth)
    {
        if (auth is null || !_cloud.TryGetValue(auth, out var user))
            return Error(HttpStatusCode.Unauthorized, "Sign in to the cloud first.");
        string own = "users/" + user;
        // The slash in the prefix matters: without it a token for "ann" would open "users/anna".
        if (path != own && !path.StartsWith(own + "/", StringComparison.Ordinal))
            return Error(HttpStatusCode.Forbidden, "Permission denied.");
        // For "users/ann/skin/1" this leaves "skin/1"; for the record itself it is empty, which
        // Get and Set take as the root.
        string below = path.Length == own.Length ? "" : path[(own.Length + 1)..];
        // When the user has no record this yields version 0 and a null value, which the code below
        // relies on.
        _records.TryGetValue(user, out var record);
        if (method == "GET")
        {
            var value = Get(record.Value, below);
            return Json(HttpStatusCode.OK, new JsonObject { ["exists"] = value is not null, ["value"] = value?.DeepClone(), ["version"] = record.Version });
        }
        string writeId = (string)json!["writeId"]!;
        // Must come before the version check: a retry still carries its old base version and would
        // be refused as a conflict although it was applied.
        if (_applied.TryGetValue(writeId, out var first))
            return new HttpResponseMessage(first.Item1) { Content = new StringContent(first.Item2, Encoding.UTF8, "application/json") };
        long? baseVersion = json["baseVersion"]?.GetValue<long>();
        // With version 3 stored, a write based on 2, or on none, gets 409 with the whole current
        // record to merge from; one based on 3 becomes version 4. A first write passes with any
        // base.
        if (record.Version > 0 && (baseVersion is null || baseVersion < record.Version))
            return Json(HttpStatusCode.Conflict, new JsonObject { ["version"] = record.Version, ["value"] = record.Value?.DeepClone() });
        var updated = Set(record.Value, below, json["value"]);
        _records[user] = (record.Version + 1, updated);
        if (AnswerAsReused > 0)
        {
            // As if an earlier try with this id had been stored and this one carried another body.
            // Sent again, the same body is refused the same way.
            AnswerAsReused--;
            string reused = new JsonObject { ["error"] = "This writeId was already used.", ["writeIdUsed"] = true }.ToJsonString();
            _applied[writeId] = (HttpStatusCode.Conflict, reused);
            return new HttpResponseMessage(HttpStatusCode.Conflict) { Content = new StringContent(reused, Encoding.UTF8, "application/json") };
        }
        string answer = new JsonObject { ["version"] = record.Version + 1 }.ToJsonString();
        _applied[writeId] = (HttpStatusCode.OK, answer);
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(answer, Encoding.UTF8, "application/json") };
    }

    private HttpResponseMessage Leaderboard(string method, string path, string query, JsonNode? json, string? auth)
    {
        // Null when nobody is signed in. Only the top list can be read that way.
        string? player = auth is not null && _sessions.TryGetValue(auth, out var p) ? p : null;
        if (method == "POST" && path.EndsWith("/scores", StringComparison.Ordinal))
        {
            if (player is null)
                return Error(HttpStatusCode.Unauthorized, "Sign in first.");
            _scores.Add((player, json!["score"]!.GetValue<long>()));
            return new HttpResponseMessage(HttpStatusCode.Created);
        }
        // Every report is kept and the best per player worked out on reading, so a lower later
        // score changes nothing. Equal scores keep the order of first reports and still get
        // different ranks.
        var best = _scores.GroupBy(s => s.Name).Select(g => (Name: g.Key, Best: g.Max(s => s.Score))).OrderByDescending(r => r.Best).ToList();
        if (path.EndsWith("/top", StringComparison.Ordinal))
        {
            // Parses everything after "limit=", so that parameter has to be the last in the query.
            int limit = query.Contains("limit=") ? int.Parse(query[(query.IndexOf("limit=", StringComparison.Ordinal) + 6)..]) : 8;
            var rows = new JsonArray(best.Take(limit).Select((r, i) => (JsonNode)new JsonObject { ["rank"] = i + 1, ["name"] = r.Name, ["best"] = r.Best }).ToArray());
            return Json(HttpStatusCode.OK, new JsonObject { ["rows"] = rows, ["players"] = best.Count });
        }
        int at = best.FindIndex(r => r.Name == player);
        if (player is null)
            return Error(HttpStatusCode.Unauthorized, "Sign in first.");
        if (at < 0)
            return Error(HttpStatusCode.NotFound, "No score yet.");
        int each = query.Contains("neighbours=") ? int.Parse(query[(query.IndexOf("neighbours=", StringComparison.Ordinal) + 11)..]) : 2;
        // The window is cut at both ends and leaves out the player. With 9 players, the last at
        // index 8 and 2 each side, indexes 6 to 10 shrink to 6 and 7, which are ranks 7 and 8.
        var around = new JsonArray(Enumerable.Range(at - each, 2 * each + 1).Where(i => i >= 0 && i < best.Count && i != at)
            .Select(i => (JsonNode)new JsonObject { ["rank"] = i + 1, ["name"] = best[i].Name, ["best"] = best[i].Best }).ToArray());
        return Json(HttpStatusCode.OK, new JsonObject { ["rank"] = at + 1, ["best"] = best[at].Best, ["players"] = best.Count, ["neighbours"] = around });
    }

    /// <summary>
    /// Includes a first code, so a client just signed in can go to the cloud without asking for
    /// one.
    /// </summary>
    private HttpResponseMessage SignedIn(HttpStatusCode status, string name)
    {
        string token = "session-" + ++_tokens;
        _sessions[token] = name;
        return Json(status, new JsonObject { ["name"] = name, ["token"] = token, ["expiresAt"] = "2030-01-01T00:00:00Z", ["authCode"] = Code(name) });
    }

    private string Code(string name)
    {
        string code = "code-" + ++_tokens;
        _codes[code] = name;
        return code;
    }

    /// <summary>
    /// Walks objects by name and arrays by index. A step that fails gives null, and null stays null
    /// through the remaining keys. The result still belongs to the stored tree, so callers clone it
    /// before putting it in an answer.
    /// </summary>
    private static JsonNode? Get(JsonNode? node, string below)
    {
        foreach (string key in below.Length == 0 ? [] : below.Split('/'))
            node = node is JsonObject o ? o[key] : node is JsonArray a && int.TryParse(key, out int i) && i < a.Count ? a[i] : null;
        return node;
    }

    /// <summary>
    /// Returns a changed copy and leaves the root as it was. Missing steps are created: setting
    /// "a/b" on nothing gives {"a":{"b":value}}.
    /// </summary>
    private static JsonNode? Set(JsonNode? root, string below, JsonNode? value)
    {
        if (below.Length == 0)
            return value?.DeepClone();
        var copy = root?.DeepClone() as JsonObject ?? new JsonObject();
        var keys = below.Split('/');
        var parent = copy;
        foreach (string key in keys[..^1])
        {
            if (parent[key] is not JsonObject child)
                parent[key] = child = new JsonObject();
            parent = child;
        }
        // Cloned because a JsonNode can have only one parent, and this one still hangs in the
        // request body.
        parent[keys[^1]] = value?.DeepClone();
        return copy;
    }

    private static HttpResponseMessage Error(HttpStatusCode status, string message) =>
        Json(status, new JsonObject { ["error"] = message });

    private static HttpResponseMessage Json(HttpStatusCode status, JsonNode body) =>
        new(status) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
}
