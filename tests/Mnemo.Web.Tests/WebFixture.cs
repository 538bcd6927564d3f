using System.Net;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Playwright;
using Mnemo.Platform.Replay;
using Mnemo.Server.Accounts;
using Mnemo.Server.Auth;
using Mnemo.Server.Tests;
using Mnemo.Testing;

namespace Mnemo.Web.Tests;

/// <summary>
/// A real server on Kestrel (a loopback port) over its own database on the real PostgreSQL, filled
/// with real games verified by the server's replay, and a Chromium driven by Playwright. Shared by
/// every test of the collection; the tests only read what it made.
/// </summary>
public sealed class WebFixture : IAsyncLifetime
{
    public const string Board = "leaderboard_main_local";

    /// <summary>How many players have one verified game each, besides the named ones: more than a page.</summary>
    public const int Crowd = 56;

    /// <summary>A name the rule allows and HTML would run, were it not encoded.</summary>
    public const string Hostile = "<script>alert(1)";

    public const string Korean = "기억의달인";

    /// <summary>A player with several verified games and one that was refused.</summary>
    public const string Regular = "regular-player";

    /// <summary>A best reported with no game (as a server that ranks those keeps it): it holds its rank and never shows.</summary>
    public const string Unverified = "reported-only";

    private WebApplicationFactory<Program>? _factory;
    private IPlaywright? _playwright;

    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public string ConnectionString { get; private set; } = "";

    public Uri Address { get; private set; } = new("http://127.0.0.1/");

    public IBrowser Browser { get; private set; } = default!;

    public IServiceProvider Services => _factory!.Services;

    /// <summary>The verified games of <see cref="Regular"/>: id and score, in the order played.</summary>
    public List<(string Id, long Score)> RegularGames { get; } = [];

    public HttpClient NewClient() => new() { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };

    public async Task InitializeAsync()
    {
        // The browser first: without it nothing here can be tested, and that should be said at once.
        Browser = await LaunchAsync();
        ConnectionString = await Postgres.CreateDatabaseAsync();
        _factory = new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
        {
            builder.UseSetting("ConnectionStrings:Mnemo", ConnectionString);
            builder.UseSetting("Server:HashConcurrency", "2");
            builder.ConfigureTestServices(services => services.AddSingleton<TimeProvider>(Clock));
        });
        _factory.UseKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, 0));
        _factory.StartServer();
        var addresses = _factory.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        Address = new Uri(addresses.First(a => a.StartsWith("http://127.0.0.1:", StringComparison.Ordinal)) + "/");
        await WaitUntilReadyAsync();
        await FillAsync();
    }

    private async Task<IBrowser> LaunchAsync()
    {
        string? chromium = Environment.GetEnvironmentVariable("MNEMO_CHROMIUM") is { Length: > 0 } given
            ? given
            : new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists);
        if (chromium is null)
            throw new InvalidOperationException("Chromium was not found: install Debian's package (apt-get install chromium, as .ci/run does) or name it in MNEMO_CHROMIUM.");
        var playwright = _playwright = await Playwright.CreateAsync();
        try
        {
            // As root, Chromium runs only without its sandbox (CI containers run as root).
            return await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
            {
                ExecutablePath = chromium,
                Args = ["--no-sandbox", "--disable-dev-shm-usage"],
                Timeout = 60_000,
            });
        }
        catch (PlaywrightException e)
        {
            throw new InvalidOperationException($"Chromium ({chromium}) could not be started: {e.Message}", e);
        }
    }

    private async Task WaitUntilReadyAsync()
    {
        using var http = NewClient();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        string last = "no answer";
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                using var ready = await http.GetAsync("/health/ready");
                if (ready.IsSuccessStatusCode)
                    return;
                last = $"{(int)ready.StatusCode} {await ready.Content.ReadAsStringAsync()}";
            }
            catch (HttpRequestException e)
            {
                last = e.Message;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"The server at {Address} did not become ready within 60 s (it stops at once when its start fails): {last}");
    }

    // The players and their games. Accounts and sessions are made straight in the stores (a password
    // hash each would only slow the set-up); every game is played by the real game and verified by
    // the server through its API.
    private async Task FillAsync()
    {
        using var api = new Api(NewClient());
        var players = new List<(string Name, string Token)>();
        for (int i = 0; i < Crowd; i++)
            players.Add(await NewPlayerAsync($"crowd-{i:D2}"));
        // The hostile name through the real sign-up, as an attacker would send it.
        var hostile = await api.SignUp(Hostile);
        players.Add((hostile.Name, hostile.Token));
        players.Add(await NewPlayerAsync(Korean));

        // Scores from the levels reached: several players share each best, so pages start inside a crowd.
        await Parallel.ForEachAsync(players.Select((p, i) => (p, i)), new ParallelOptions { MaxDegreeOfParallelism = 4 }, async (entry, _) =>
        {
            using var own = new Api(NewClient());
            await PlayVerifiedAsync(own, entry.p.Token, levels: entry.i % 5);
        });

        var regular = await NewPlayerAsync(Regular);
        foreach (int levels in new[] { 2, 6, 4 })
            RegularGames.Add(await PlayVerifiedAsync(api, regular.Token, levels));
        // A forged result (a score its log does not reach) is refused, and shows nowhere.
        var (ticket, seed) = await TicketAsync(api, regular.Token);
        var log = PlayedGame.Play(seed, levels: 3);
        Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        var forged = log with { Score = log.Score + 500 };
        var refused = await ResultAsync(api, regular.Token, ticket, forged.Score, GameLogCodec.Write(forged));
        Assert.Equal((HttpStatusCode)422, refused.Status);

        await ReportedBestAsync();
    }

    /// <summary>Plays a real game from a ticket of the player's and has the server verify it; its id and score.</summary>
    public async Task<(string Id, long Score)> PlayVerifiedAsync(Api api, string token, int levels)
    {
        var (id, ticketSeed) = await TicketAsync(api, token);
        var log = PlayedGame.Play(ticketSeed, levels);
        lock (Clock)
            Clock.Advance(TimeSpan.FromSeconds(log.Seconds));
        var sent = await ResultAsync(api, token, id, log.Score, GameLogCodec.Write(log));
        Assert.Equal(HttpStatusCode.OK, sent.Status);
        Assert.True(sent.Body!["verified"]!.GetValue<bool>());
        return (id, log.Score);
    }

    public async Task<(string Name, string Token)> NewPlayerAsync(string name)
    {
        var accounts = Services.GetRequiredService<AccountStore>();
        long id = (await accounts.TryCreateAsync(name, [0], [0], 600_000, default)).Id ?? throw new InvalidOperationException(name + " is taken");
        var (token, _) = await Services.GetRequiredService<TokenStore>().IssueAsync(TokenKind.Session, new Principal(id, name), default);
        return (name, token);
    }

    private static async Task<(string Id, int Seed)> TicketAsync(Api api, string token)
    {
        var (status, body, _) = await api.Send(HttpMethod.Post, "/v1/games", token: token);
        Assert.Equal(HttpStatusCode.OK, status);
        return (body!["gameId"]!.GetValue<string>(), body["seed"]!.GetValue<int>());
    }

    // A game's result, and its verdict: on a busy machine the server answers 202 while the replay
    // waits in its queue, and the client comes back for the verdict, as the game's own client does.
    private static async Task<(HttpStatusCode Status, System.Text.Json.Nodes.JsonNode? Body, HttpResponseMessage Response)> ResultAsync(
        Api api, string token, string id, long score, byte[] log)
    {
        var answer = await api.Send(HttpMethod.Post, $"/v1/games/{id}/result", Api.Json(new { score, log = Convert.ToBase64String(log) }), token);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(120);
        while (answer.Status == HttpStatusCode.Accepted && DateTime.UtcNow < deadline)
        {
            await Task.Delay(250);
            answer = await api.Send(HttpMethod.Get, $"/v1/games/{id}/verdict", token: token);
        }
        return answer;
    }

    // A best above everyone's with no game behind it, as the leaderboard keeps a score reported directly.
    private async Task ReportedBestAsync()
    {
        var (name, _) = await NewPlayerAsync(Unverified);
        await using var data = Npgsql.NpgsqlDataSource.Create(ConnectionString);
        await using var id = data.CreateCommand("SELECT id FROM accounts WHERE name = $1");
        id.Parameters.Add(new Npgsql.NpgsqlParameter { Value = name });
        long account = (long)(await id.ExecuteScalarAsync())!;
        await Services.GetRequiredService<Mnemo.Server.Leaderboards.LeaderboardStore>()
            .ReportAsync(Board, account, 9999, Mnemo.Platform.Online.ScoreSpeed.Normal, default);
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null)
            await Browser.DisposeAsync();
        _playwright?.Dispose();
        if (_factory is not null)
            await _factory.DisposeAsync();
        if (ConnectionString.Length > 0)
            await Postgres.DropDatabaseAsync(ConnectionString);
    }
}
