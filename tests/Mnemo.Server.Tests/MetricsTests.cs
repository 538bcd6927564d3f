using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Mnemo.Server.Tests;

/// <summary>The Prometheus metrics: on the metrics port only, with requests, refusals and the database's connections.</summary>
public sealed class MetricsTests : IAsyncLifetime
{
    private string _database = "";

    public async Task InitializeAsync() => _database = await Postgres.CreateDatabaseAsync();

    public Task DisposeAsync() => Postgres.DropDatabaseAsync(_database);

    [Fact]
    public async Task The_metrics_port_shows_requests_refused_sign_ins_and_connections_and_the_players_port_does_not()
    {
        int port = FreePort();
        using var server = await ServerProcess.StartAsync(_database,
            $"--urls=http://127.0.0.1:0;http://127.0.0.1:{port}", $"--Server:MetricsPort={port}");
        var metricsAddress = new Uri($"http://127.0.0.1:{port}");
        // The server listens on both ports; the players' one is the other.
        var apiAddress = Regex.Matches(server.Output, @"Now listening on: (http://127\.0\.0\.1:\d+)")
            .Select(m => new Uri(m.Groups[1].Value)).First(u => u.Port != port);
        using var http = new HttpClient { BaseAddress = apiAddress, Timeout = TimeSpan.FromSeconds(60) };
        var api = new Api(http);
        var player = await api.SignUp();
        var wrong = await api.Send(HttpMethod.Post, "/v1/sessions", Api.Json(new { name = player.Name, password = "not it" }));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.Status);

        using var players = await http.GetAsync("/metrics");
        Assert.Equal(HttpStatusCode.NotFound, players.StatusCode);

        using var scraper = new HttpClient { BaseAddress = metricsAddress, Timeout = TimeSpan.FromSeconds(30) };
        string text = "";
        // The exporter gathers on a scrape; a counter made by the last request may show only on the next.
        for (int attempt = 0; attempt < 50 && !(text.Contains("mnemo_sign_in_refusals", StringComparison.Ordinal) && text.Contains("db_client_connection", StringComparison.Ordinal)); attempt++)
        {
            text = await scraper.GetStringAsync("/metrics");
            await Task.Delay(100);
        }
        Assert.Contains("http_server_request_duration_seconds_bucket", text);
        Assert.Contains("mnemo_sign_in_refusals_total{otel_scope_name=\"Mnemo.Server\",reason=\"credentials\"} 1", text);
        Assert.Contains("db_client_connection", text);
        Assert.Contains("mnemo_verification_queue_depth", text);
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
