using System.Net;
using System.Net.Sockets;

namespace Mnemo.Server.Tests;

/// <summary>
/// The sign-in limits by address, on a real server process: clients connect from addresses of
/// their own on loopback (127.0.0.x), one of which is the trusted reverse proxy.
/// </summary>
public sealed class SignInAddressTests : IAsyncLifetime
{
    private const string Proxy = "127.0.0.2";

    private string _database = "";

    public async Task InitializeAsync() => _database = await Postgres.CreateDatabaseAsync();

    public Task DisposeAsync() => Postgres.DropDatabaseAsync(_database);

    [Fact]
    public async Task Guesses_from_elsewhere_never_lock_the_owner_out_and_only_the_trusted_proxy_names_the_client()
    {
        using var server = await ServerProcess.StartAsync(_database,
            "--Server:SignInAttemptsPerName=3", "--Server:SignInAttemptsPerAddress=40",
            "--Server:SignInAttemptsPerNameFromAnywhere=100", "--Server:TrustedProxies=" + Proxy);
        using var owner = From("127.0.0.1", server.Address);
        using var attacker = From("127.0.0.3", server.Address);
        using var proxy = From(Proxy, server.Address);
        var player = await owner.SignUp();

        // Three wrong guesses from another address: that address is held back for the name...
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(attacker, player.Name, "guess" + i));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(attacker, player.Name, Api.Password));
        // ...and claiming to be someone else does not help it: it is no proxy of ours.
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(attacker, player.Name, Api.Password, forwardedFor: "198.51.100.7"));
        // The owner, from their own address, signs in all the same.
        Assert.Equal(HttpStatusCode.OK, await SignIn(owner, player.Name, Api.Password));

        // Through the trusted proxy, the forwarded address counts; an IPv6 client by its /64.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, await SignIn(proxy, player.Name, "guess" + i, forwardedFor: "2001:db8:5:6::" + (i + 1)));
        Assert.Equal(HttpStatusCode.TooManyRequests, await SignIn(proxy, player.Name, Api.Password, forwardedFor: "2001:db8:5:6:ffff::9"));
        Assert.Equal(HttpStatusCode.OK, await SignIn(proxy, player.Name, Api.Password, forwardedFor: "2001:db8:5:7::1"));
        Assert.Equal(HttpStatusCode.OK, await SignIn(proxy, player.Name, Api.Password, forwardedFor: "203.0.113.4"));
    }

    private static async Task<HttpStatusCode> SignIn(Api api, string name, string password, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions")
        {
            Content = new StringContent(Api.Json(new { name, password }), System.Text.Encoding.UTF8, "application/json"),
        };
        if (forwardedFor is not null)
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await api.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>A client whose connections leave from <paramref name="local"/>, a loopback address.</summary>
    internal static Api From(string local, Uri server)
    {
        var handler = new SocketsHttpHandler
        {
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                try
                {
                    socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
        return new Api(new HttpClient(handler) { BaseAddress = server });
    }
}
