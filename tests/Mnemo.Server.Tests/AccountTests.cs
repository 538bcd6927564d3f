using System.Net;

namespace Mnemo.Server.Tests;

public sealed class AccountTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Sign_up_then_sign_in_opens_sessions_whose_names_ignore_letter_case()
    {
        using var api = server.Api();
        string name = Api.UniqueName("Ada");
        var (status, created, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name, password = Api.Password }));
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal(name, created!["name"]!.GetValue<string>());
        Assert.Equal(43, created["token"]!.GetValue<string>().Length);
        Assert.Equal(43, created["authCode"]!.GetValue<string>().Length);
        Assert.True(created["expiresAt"]!.GetValue<DateTimeOffset>() > server.Clock.GetUtcNow());

        var (taken, takenBody, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = name.ToUpperInvariant(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.Conflict, taken);
        Assert.NotNull(takenBody!["error"]);

        var (signedIn, session, _) = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = name.ToLowerInvariant(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal(name, session!["name"]!.GetValue<string>()); // the name as created, which keys the record
        Assert.NotEqual(created["token"]!.GetValue<string>(), session["token"]!.GetValue<string>());
        Assert.NotEqual(created["authCode"]!.GetValue<string>(), session["authCode"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_name_is_stored_in_its_compatibility_form_and_its_look_alikes_are_taken()
    {
        using var api = server.Api();
        string tail = Guid.NewGuid().ToString("N")[..8];
        // A full-width "Ｂｏ" is stored as "Bo"; "bo" is then the same player.
        var (status, created, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "\uFF22\uFF4F" + tail, password = Api.Password }));
        Assert.Equal(HttpStatusCode.Created, status);
        Assert.Equal("Bo" + tail, created!["name"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Conflict, (await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "bo" + tail, password = Api.Password }))).Status);
        var (signedIn, session, _) = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = "BO" + tail, password = Api.Password }));
        Assert.Equal(HttpStatusCode.OK, signedIn);
        Assert.Equal("Bo" + tail, session!["name"]!.GetValue<string>());
        // An invisible character would make a look-alike: refused.
        Assert.Equal(HttpStatusCode.BadRequest, (await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = "Bo\u200B" + tail, password = Api.Password }))).Status);
    }

    [Fact]
    public async Task A_wrong_password_and_an_unknown_name_get_the_same_refusal()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var wrong = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = "not it" }));
        var unknown = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = Api.UniqueName(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);
        Assert.Equal(HttpStatusCode.Unauthorized, unknown.Status);
        Assert.Equal(wrong.Body!.ToJsonString(), unknown.Body!.ToJsonString());
    }

    [Theory]
    [InlineData("{\"name\":\"\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"a/b\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"a.b\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"[x]\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\" lead\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"tab\\there\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"abcdefghijklmnopqrstuvwxy\",\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"shortpw\",\"password\":\"abc\"}", 400)]
    [InlineData("{\"name\":\"nopw\"}", 400)]
    [InlineData("{\"name\":5,\"password\":\"long enough\"}", 400)]
    [InlineData("{\"name\":\"broken\",", 400)]
    [InlineData("[\"name\",\"password\"]", 400)]
    [InlineData("", 400)]
    public async Task Bad_sign_ups_are_refused_with_a_sentence(string body, int expected)
    {
        using var api = server.Api();
        var (status, answer, _) = await api.Send(HttpMethod.Post, "/v1/accounts", body);
        Assert.Equal((HttpStatusCode)expected, status);
        Assert.False(string.IsNullOrWhiteSpace(answer!["error"]!.GetValue<string>()));
    }

    [Fact]
    public async Task A_body_over_16_KiB_is_refused_with_413()
    {
        using var api = server.Api();
        string huge = Api.Json(new { name = "big", password = new string('x', 17 * 1024) });
        var (status, answer, _) = await api.Send(HttpMethod.Post, "/v1/sessions", huge);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, status);
        Assert.NotNull(answer!["error"]);
    }

    [Fact]
    public async Task Sign_out_revokes_the_session_and_codes_are_fresh_each_time()
    {
        using var api = server.Api();
        var player = await api.SignUp();
        var first = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token);
        var second = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token);
        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.NotEqual(first.Body!["authCode"]!.GetValue<string>(), second.Body!["authCode"]!.GetValue<string>());
        Assert.NotEqual(player.AuthCode, first.Body["authCode"]!.GetValue<string>());

        Assert.Equal(HttpStatusCode.NoContent, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: player.Token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/leaderboards/main/scores", "{\"score\":1}", player.Token)).Status);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    [InlineData("Basic")]
    public async Task Session_endpoints_refuse_a_missing_or_unknown_token(string? token)
    {
        using var api = server.Api();
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Get, "/v1/leaderboards/main/me", token: token)).Status);
    }
}
