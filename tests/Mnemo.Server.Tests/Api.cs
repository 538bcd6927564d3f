using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mnemo.Server.Tests;

/// <summary>The HTTP contract as the tests speak it: raw requests and the JSON that comes back.</summary>
public sealed class Api(HttpClient http) : IDisposable
{
    public const string Password = "correct horse";

    public HttpClient Http => http;

    /// <summary>A name no other test uses, within the name rule's length.</summary>
    public static string UniqueName(string stem = "p") => stem + "-" + Guid.NewGuid().ToString("N")[..10];

    public async Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> Send(
        HttpMethod method, string path, string? json = null, string? token = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var response = await http.SendAsync(request);
        string text = await response.Content.ReadAsStringAsync();
        return (response.StatusCode, text.Length == 0 ? null : JsonNode.Parse(text), response);
    }

    public static string Json(object value) => JsonSerializer.Serialize(value);

    /// <summary>A finished game's result: to its ticket's game, or (<paramref name="gameId"/> null) as a game played offline.</summary>
    public Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> SendGame(Player player, string? gameId, long score, byte[] log) =>
        Send(HttpMethod.Post, gameId is null ? "/v1/games/offline" : $"/v1/games/{gameId}/result",
            Json(new { score, log = Convert.ToBase64String(log) }), player.Token);

    /// <summary>
    /// A finished game's result and its verdict: where the server answers that the replay waits in
    /// its queue (202, as on a busy machine), the verdict is asked for again until it is there, as
    /// the game's own client does, for two minutes at most.
    /// </summary>
    public async Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> SendGameForVerdict(
        Player player, string? gameId, long score, byte[] log)
    {
        var answer = await SendGame(player, gameId, score, log);
        string? id = answer.Body?["gameId"]?.GetValue<string>() ?? gameId;
        var deadline = DateTime.UtcNow + TimeSpan.FromMinutes(2);
        while (answer.Status == HttpStatusCode.Accepted && id is not null && DateTime.UtcNow < deadline)
        {
            await Task.Delay(200);
            answer = await Send(HttpMethod.Get, $"/v1/games/{id}/verdict", token: player.Token);
        }
        return answer;
    }

    /// <summary>A new account: its name, session token and one-time code.</summary>
    public async Task<Player> SignUp(string? name = null)
    {
        name ??= UniqueName();
        var (status, body, _) = await Send(HttpMethod.Post, "/v1/accounts", Json(new { name, password = Password }));
        Assert.Equal(HttpStatusCode.Created, status);
        return new Player(body!["name"]!.GetValue<string>(), body["token"]!.GetValue<string>(), body["authCode"]!.GetValue<string>());
    }

    /// <summary>A new account signed in to the cloud too.</summary>
    public async Task<Player> SignUpWithCloud(string? name = null)
    {
        var player = await SignUp(name);
        var (status, body, _) = await Send(HttpMethod.Post, "/v1/cloud/sessions", Json(new { authCode = player.AuthCode }));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(player.Name, body!["userId"]!.GetValue<string>());
        return player with { CloudToken = body["token"]!.GetValue<string>() };
    }

    public Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> Put(
        string path, string? token, object? value, long? baseVersion, Guid? writeId = null) =>
        Send(HttpMethod.Put, "/v1/records/" + path,
            Json(new { value, baseVersion, writeId = writeId ?? Guid.NewGuid() }), token);

    public Task<(HttpStatusCode Status, JsonNode? Body, HttpResponseMessage Response)> Get(string path, string? token) =>
        Send(HttpMethod.Get, "/v1/records/" + path, token: token);

    public void Dispose() => http.Dispose();
}
