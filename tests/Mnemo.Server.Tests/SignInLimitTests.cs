using System.Net;

namespace Mnemo.Server.Tests;

/// <summary>The limits of sign-in attempts, per name and per address. One test: both limits share the test client's address.</summary>
public sealed class SignInLimitTests(SignInLimitFixture server) : IClassFixture<SignInLimitFixture>
{
    [Fact]
    public async Task A_burst_is_refused_with_429_and_a_wait_per_name_then_per_address()
    {
        using var api = server.Api();
        var player = await api.SignUp(); // one attempt from the address

        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await SignIn(api, player.Name.ToUpperInvariant(), "wrong")).Status);
        // The right password does not get past the limit either, and nothing is hashed for it.
        var refused = await SignIn(api, player.Name, Api.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        int wait = int.Parse(refused.Response.Headers.GetValues("Retry-After").Single());
        Assert.InRange(wait, 1, 60);

        // Another name from the same address still gets in until the address's own limit.
        var other = await SignIn(api, Api.UniqueName(), Api.Password);
        Assert.Equal(HttpStatusCode.Unauthorized, other.Status);
        for (int i = 0; i < 2; i++)
            await SignIn(api, Api.UniqueName(), Api.Password);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await SignIn(api, Api.UniqueName(), Api.Password)).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = Api.UniqueName(), password = Api.Password }))).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(wait));
        Assert.Equal(HttpStatusCode.OK, (await SignIn(api, player.Name, Api.Password)).Status);
    }

    private static Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body, HttpResponseMessage Response)> SignIn(Api api, string name, string password) =>
        api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name, password }));
}
