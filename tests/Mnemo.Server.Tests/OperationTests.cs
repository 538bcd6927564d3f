using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Mvc.Testing;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>The server as it is run: stopped by its service manager, over HTTPS, without its database.</summary>
public sealed class OperationTests : IAsyncLifetime
{
    private string _database = "";

    public async Task InitializeAsync() => _database = await Postgres.CreateDatabaseAsync();

    public Task DisposeAsync() => Postgres.DropDatabaseAsync(_database);

    [Fact]
    public async Task A_stop_finishes_the_requests_in_flight_then_exits_cleanly()
    {
        // One hash at a time, so that a few sign-ins are still queued when the stop comes. The server
        // logs each request as it starts, so that the stop can wait until all of them are in its hands.
        using var server = await ServerProcess.StartAsync(_database,
            new Dictionary<string, string> { ["Logging__LogLevel__Microsoft.AspNetCore.Hosting.Diagnostics"] = "Information" },
            "--Server:HashConcurrency=1");
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(60) };
        var api = new Api(http);
        var player = await api.SignUp();

        var signIns = Enumerable.Range(0, 5)
            .Select(_ => http.PostAsJsonAsync("/v1/sessions", new { name = player.Name, password = Api.Password }))
            .ToList();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (SignInsStarted(server.Output) < signIns.Count && DateTime.UtcNow < deadline)
            await Task.Delay(20);
        Assert.Equal(signIns.Count, SignInsStarted(server.Output));
        int exit = await server.StopAsync(TimeSpan.FromSeconds(60));

        var answers = await Task.WhenAll(signIns);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(0, exit);
    }

    [Fact]
    public async Task With_a_certificate_in_Kestrels_configuration_it_serves_HTTPS()
    {
        using var folder = new TempFolder();
        string pfx = folder.File("server.pfx");
        string secret = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
        using (var key = RSA.Create(2048))
        {
            var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
            var names = new SubjectAlternativeNameBuilder();
            names.AddIpAddress(IPAddress.Loopback);
            request.CertificateExtensions.Add(names.Build());
            using var certificate = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
            File.WriteAllBytes(pfx, certificate.Export(X509ContentType.Pfx, secret));
        }
        var environment = new Dictionary<string, string> { ["Kestrel__Endpoints__Https__Certificate__Password"] = secret };
        using var server = await ServerProcess.StartAsync(_database, environment,
            "--Kestrel:Endpoints:Https:Url=https://127.0.0.1:0", "--Kestrel:Endpoints:Https:Certificate:Path=" + pfx);
        Assert.Equal("https", server.Address.Scheme);

        using var handler = new HttpClientHandler
        {
            // Exactly the certificate made above, nothing else.
            ServerCertificateCustomValidationCallback = (_, certificate, _, _) => certificate?.Subject == "CN=127.0.0.1",
        };
        using var http = new HttpClient(handler) { BaseAddress = server.Address };
        var player = await new Api(http).SignUp();
        Assert.Equal(43, player.Token.Length);
        Assert.DoesNotContain(secret, server.Output);
    }

    [Theory]
    [InlineData("", "--urls=http://127.0.0.1:0", "ConnectionStrings:Mnemo")]
    [InlineData("Host=127.0.0.1;Password=hush-hush", "--Server:PasswordIterations=1000", "at least 600000")]
    [InlineData("Host=127.0.0.1;Password=hush-hush", "--Server:TokenLifetime=soon", "Server:TokenLifetime")]
    [InlineData("Host=127.0.0.1;Password=hush-hush;Nonsense=1", "--urls=http://127.0.0.1:0", "cannot start")]
    public void Bad_settings_stop_the_start_with_one_clear_message_and_no_password(string connectionString, string option, string expected)
    {
        var info = ChildProcess.Info("Mnemo.Server.dll", [option]);
        info.Environment["ConnectionStrings__Mnemo"] = connectionString;
        var run = ChildProcess.Run(info, TimeSpan.FromSeconds(60));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(expected, run.Stderr);
        Assert.DoesNotContain("hush-hush", run.Stdout + run.Stderr);
        Assert.DoesNotContain("   at ", run.Stderr); // a sentence, not a stack trace
    }

    [Fact]
    public async Task Without_its_database_it_stays_up_says_it_is_not_ready_and_refuses_with_503()
    {
        int closed;
        using (var listener = new TcpListener(IPAddress.Loopback, 0))
        {
            listener.Start();
            closed = ((IPEndPoint)listener.LocalEndpoint).Port;
        }
        await using var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
            builder.UseSetting("ConnectionStrings:Mnemo", $"Host=127.0.0.1;Port={closed};Database=mnemo;Username=nobody;Password=x;Timeout=2"));
        using var client = factory.CreateClient();
        var api = new Api(client);

        Assert.Equal(HttpStatusCode.OK, (await api.Send(HttpMethod.Get, "/health/live")).Status);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await api.Send(HttpMethod.Get, "/health/ready")).Status);
        var refused = await api.Send(HttpMethod.Post, "/v1/accounts", Api.Json(new { name = Api.UniqueName(), password = Api.Password }));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.Status);
        Assert.False(string.IsNullOrWhiteSpace(refused.Body!["error"]!.GetValue<string>()));
    }

    private static int SignInsStarted(string log) =>
        log.Split('\n').Count(l => l.Contains("Request starting", StringComparison.Ordinal) && l.Contains("/v1/sessions", StringComparison.Ordinal));
}
