/*
 * Starts a second server from the same fixture and spreads wrong passwords for one player over
 * both. Each server must then refuse that player, which works only if the count of failures lives
 * outside either process.
 */
using System.Net;

namespace Mnemo.Server.Tests;

/// <summary>Two servers on one database, as behind a load balancer: the sign-in limit holds for both together.</summary>
public sealed class FleetSignInLimitTests(SignInLimitFixture server) : IClassFixture<SignInLimitFixture>
{
    [Fact]
    public async Task Attempts_on_one_server_count_on_the_other()
    {
        await using var second = server.NewServer();
        using var first = server.Api();
        using var other = new Api(second.CreateClient());
        var player = await first.SignUp();

        for (int i = 0; i < 3; i++)
        {
            // Attempts 0 and 2 go to the first server and attempt 1 to the other, so neither has
            // seen all three itself.
            var api = i % 2 == 0 ? first : other;
            Assert.Equal(HttpStatusCode.Unauthorized, (await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = "wrong" }))).Status);
        }
        // The password is right this time, so a 429 shows that the limit outranks a correct
        // sign-in.
        var refused = await other.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = Api.Password }));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.True(refused.Response.Headers.Contains("Retry-After"));
        Assert.Equal(HttpStatusCode.TooManyRequests,
            (await first.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = Api.Password }))).Status);
    }
}
