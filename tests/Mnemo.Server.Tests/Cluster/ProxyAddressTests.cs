using System.Net;

namespace Mnemo.Server.Tests.Cluster;

/// <summary>
/// Behind the proxy, the sign-in limit counts each player's own address, which the proxy forwards
/// and the servers believe from the proxy alone: a player at one address runs out of attempts, one
/// at another does not, and naming another address in a header of one's own changes nothing.
/// </summary>
[Collection(SharedCluster.Name)]
public sealed class ProxyAddressTests(DevCluster cluster)
{
    [Fact]
    public async Task The_limit_counts_the_players_own_addresses_and_a_forged_one_does_not_count()
    {
        // Clients whose connections to the proxy come from other loopback addresses.
        using var first = SignInAddressTests.From("127.0.0.2", cluster.Front);
        using var second = SignInAddressTests.From("127.0.0.3", cluster.Front);
        // Wrong passwords for names nobody has: each an attempt of the address, none of a name twice.
        var attempts = await Task.WhenAll(Enumerable.Range(0, DevCluster.AttemptsPerAddress).Select(_ => SignIn(first, forged: null)));
        Assert.All(attempts, status => Assert.Equal(HttpStatusCode.Unauthorized, status));

        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(first, forged: null));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(first, forged: "203.0.113.9"));
        Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(second, forged: null));
    }

    private static async Task<HttpStatusCode> SignIn(Api client, string? forged)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions")
        {
            Content = new StringContent(Api.Json(new { name = Api.UniqueName("lim"), password = "not the one" }), System.Text.Encoding.UTF8, "application/json"),
        };
        if (forged is not null)
            request.Headers.Add("X-Forwarded-For", forged);
        using var answer = await client.Http.SendAsync(request);
        return answer.StatusCode;
    }
}
