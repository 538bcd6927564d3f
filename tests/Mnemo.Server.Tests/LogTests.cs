using System.Net;

namespace Mnemo.Server.Tests;

public sealed class LogTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task No_password_token_or_code_reaches_the_log_at_any_level()
    {
        using var api = server.Api();
        const string password = "pw-that-must-not-show";
        string name = Api.UniqueName("logs");
        var (_, created, _) = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name, password }));
        var (_, session, _) = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name, password }));
        await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name, password = "wrong-" + password }));
        string token = session!["token"]!.GetValue<string>();
        var (_, code, _) = await api.Send(HttpMethod.Post, "/v1/auth-codes", token: token);
        var (_, cloud, _) = await api.Send(HttpMethod.Post, "/v1/cloud/sessions", Api.Json(new { authCode = code!["authCode"]!.GetValue<string>() }));
        string cloudToken = cloud!["token"]!.GetValue<string>();
        Assert.Equal(HttpStatusCode.OK, (await api.Put("users/" + name, cloudToken, new { usermoney = 1 }, null)).Status);
        await api.Send(HttpMethod.Delete, "/v1/sessions/current", token: token);

        string log = server.Logs.AllText;
        Assert.Contains(name, log); // the log is there, and names the player
        string[] secrets =
        [
            password, token, cloudToken,
            created!["token"]!.GetValue<string>(), created["authCode"]!.GetValue<string>(),
            session["authCode"]!.GetValue<string>(), code["authCode"]!.GetValue<string>(),
            server.ConnectionString, new Npgsql.NpgsqlConnectionStringBuilder(server.ConnectionString).Password!,
        ];
        Assert.All(secrets, secret => Assert.DoesNotContain(secret, log));
    }
}
