/*
 * Checks over HTTP, against the fixture's server, that both health addresses answer 200 and that
 * an unknown path gives a 404 whose JSON body carries an error.
 */
using System.Net;

namespace Mnemo.Server.Tests;

public sealed class HealthTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Live_and_ready_answer_and_unknown_addresses_get_json()
    {
        using var api = server.Api();
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "/health/live")).Status);
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "/health/ready")).Status);
        var missing = await api.Send(HttpMethod.Get, "/v1/nothing");
        Assert.Equal(HttpStatusCode.NotFound, missing.Status);
        Assert.NotNull(missing.Body!["error"]);
    }
}
