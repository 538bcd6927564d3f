using System.Net;

namespace Mnemo.Server.Tests;

/// <summary>Sign-ups and sign-ins arriving together, more of them than there are hash threads.</summary>
public sealed class ConcurrentSignInTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Every_one_gets_its_own_answer()
    {
        using var api = server.Api();
        var ada = await api.SignUp();
        var bo = await api.SignUp();
        string newcomer = Api.UniqueName("new");

        // (request, expected status, expected name) — all sent at once, answered in any order.
        var cases = new List<(string Path, object Body, HttpStatusCode Status, string? Name)>();
        for (int i = 0; i < 3; i++)
        {
            cases.Add(("/v1/sessions", new { name = ada.Name, password = Api.Password }, HttpStatusCode.OK, ada.Name));
            cases.Add(("/v1/sessions", new { name = bo.Name.ToUpperInvariant(), password = Api.Password }, HttpStatusCode.OK, bo.Name));
        }
        cases.Add(("/v1/sessions", new { name = ada.Name, password = "not it" }, HttpStatusCode.Unauthorized, null));
        cases.Add(("/v1/sessions", new { name = bo.Name, password = Api.Password + "!" }, HttpStatusCode.Unauthorized, null));
        cases.Add(("/v1/sessions", new { name = Api.UniqueName(), password = Api.Password }, HttpStatusCode.Unauthorized, null));
        cases.Add(("/v1/accounts", new { name = newcomer, password = Api.Password }, HttpStatusCode.Created, newcomer));
        cases.Add(("/v1/accounts", new { name = Api.UniqueName(), password = "abc" }, HttpStatusCode.BadRequest, null));

        var answers = await Task.WhenAll(cases.Select(c => api.Send(HttpMethod.Post, c.Path, Api.Json(c.Body))));

        for (int i = 0; i < cases.Count; i++)
        {
            Assert.Equal(cases[i].Status, answers[i].Status);
            if (cases[i].Name is { } name)
            {
                Assert.Equal(name, answers[i].Body!["name"]!.GetValue<string>());
                // The session opened is the player's own: its one-time code signs in to the cloud as them.
                var (cloud, body, _) = await api.Send(HttpMethod.Post, "/v1/cloud/sessions",
                    Api.Json(new { authCode = answers[i].Body!["authCode"]!.GetValue<string>() }));
                Assert.Equal(HttpStatusCode.OK, cloud);
                Assert.Equal(name, body!["userId"]!.GetValue<string>());
            }
        }
        // The newcomer's password was hashed once, correctly: it signs in.
        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = newcomer, password = Api.Password }))).Status);
    }
}
