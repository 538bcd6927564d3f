/*
 * Signs up two players, moves the fixture's clock past each lifetime in turn and checks that the
 * server answers 401. Both steps share one clock that only moves forward, so the short-lived code
 * is tested before the tokens.
 */
using System.Net;

namespace Mnemo.Server.Tests;

/// <summary>Tokens and codes stop working when their time is up. This class moves its server's clock.</summary>
public sealed class ExpiryTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Expired_tokens_and_codes_are_refused()
    {
        using var api = server.Api();
        var player = await api.SignUpWithCloud();
        // This code is not exchanged before the clock moves, so its refusal comes from age and not
        // from earlier use.
        var unused = await api.SignUp();

        // Codes live five minutes, tokens thirty days.
        server.Clock.Advance(TimeSpan.FromMinutes(5) + TimeSpan.FromSeconds(1));
        var code = await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = unused.AuthCode }));
        Assert.Equal(HttpStatusCode.Unauthorized, code.Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Get("users/" + player.Name, player.CloudToken)).Status);

        // The advances add up: 30 days, 5 minutes and 1 second since sign-up.
        server.Clock.Advance(TimeSpan.FromDays(30));
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Get("users/" + player.Name, player.CloudToken)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Put("users/" + player.Name, player.CloudToken, 1, null)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/auth-codes", token: player.Token)).Status);
    }
}
