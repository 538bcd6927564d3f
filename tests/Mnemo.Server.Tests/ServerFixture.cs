using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// The server in-process over its own fresh database, with a clock the tests move. One per test
/// class; the tests of a class share it and use names of their own.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    private WebApplicationFactory<Program>? _factory;

    public ManualClock Clock { get; } = new(DateTimeOffset.UtcNow);

    public string ConnectionString { get; private set; } = "";

    /// <summary>Every log entry of the server, of every level.</summary>
    public CapturingLogs Logs { get; } = new();

    /// <summary>Settings over the defaults; a subclass adds its own.</summary>
    protected virtual IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>();

    public HttpClient NewClient() => _factory!.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });

    public Api Api() => new(NewClient());

    /// <summary>A handler that sends requests straight to the in-process server, for the game's own client.</summary>
    public HttpMessageHandler NewHandler() => _factory!.Server.CreateHandler();

    public async Task InitializeAsync()
    {
        ConnectionString = await Postgres.CreateDatabaseAsync();
        _factory = NewServer();
        using var client = NewClient();
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (true)
        {
            var ready = await client.GetAsync("/health/ready");
            if (ready.IsSuccessStatusCode)
                break;
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException("The server did not become ready within 60 s: " + await ready.Content.ReadAsStringAsync());
            await Task.Delay(50);
        }
    }

    /// <summary>A server process of its own (in-process) over the same database, settings and clock: a second node of a fleet, with <paramref name="more"/> settings of its own.</summary>
    public WebApplicationFactory<Program> NewServer(IReadOnlyDictionary<string, string>? more = null) => new WebApplicationFactory<Program>().WithWebHostBuilder(builder =>
    {
        builder.UseSetting("ConnectionStrings:Mnemo", ConnectionString);
        // Other test assemblies run beside these, some of them timed against real time (sound):
        // the 600,000-iteration hashes of one class take two cores at most.
        builder.UseSetting("Server:HashConcurrency", "2");
        foreach (var (key, value) in Settings.Concat(more ?? new Dictionary<string, string>()))
            builder.UseSetting(key, value);
        builder.ConfigureTestServices(services => services.AddSingleton<TimeProvider>(Clock));
        builder.ConfigureLogging(logging => logging.SetMinimumLevel(LogLevel.Trace).AddProvider(new LogCapture(Logs)));
    });

    public async Task DisposeAsync()
    {
        if (_factory is not null)
            await _factory.DisposeAsync();
        if (ConnectionString.Length > 0)
            await Postgres.DropDatabaseAsync(ConnectionString);
    }
}
