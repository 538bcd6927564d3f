using System.Net;
using Mnemo.Server.Games;

namespace Mnemo.Server.Tests;

/// <summary>A flood of game results is refused per player and per address, with the time to come back, before a body is read.</summary>
public sealed class SubmissionLimitTests(SubmissionLimitFixture server) : IClassFixture<SubmissionLimitFixture>
{
    [Fact]
    public async Task Results_beyond_the_limits_of_a_player_and_of_an_address_get_429_until_the_window_ends()
    {
        using var api = server.Api();
        var flooder = await api.SignUp();
        var neighbour = await api.SignUp();
        byte[] junk = [1, 2, 3];

        for (int i = 0; i < 3; i++)
            Assert.Equal((HttpStatusCode)422, (await api.SendGame(flooder, null, 0, junk)).Status);
        var limited = await api.SendGame(flooder, null, 0, junk);
        Assert.Equal(HttpStatusCode.TooManyRequests, limited.Status);
        Assert.InRange(limited.Response.Headers.RetryAfter!.Delta!.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(60));
        // Its tickets' results too: the limit is the player's, whichever way a result comes.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await api.SendGame(flooder, Guid.NewGuid().ToString(), 0, junk)).Status);

        // Another player from the same address has what the address has left.
        Assert.Equal(HttpStatusCode.TooManyRequests, (await api.SendGame(neighbour, null, 0, junk)).Status);

        server.Clock.Advance(TimeSpan.FromSeconds(61));
        Assert.Equal((HttpStatusCode)422, (await api.SendGame(neighbour, null, 0, junk)).Status);
        Assert.Equal((HttpStatusCode)422, (await api.SendGame(flooder, null, 0, junk)).Status);
    }

    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:10.0.0.7", "10.0.0.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("not an address", "not an address")]
    public void An_IPv6_address_counts_by_its_64_bit_prefix(string address, string key) =>
        Assert.Equal(key, SubmissionLimiter.AddressKey(address));
}
