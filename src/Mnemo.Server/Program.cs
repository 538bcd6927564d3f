using Mnemo.Server;
using Mnemo.Server.Accounts;
using Mnemo.Server.Auth;
using Mnemo.Server.Data;
using Mnemo.Server.Endpoints;
using Mnemo.Server.Http;
using Mnemo.Server.Leaderboards;
using Mnemo.Server.Records;
using Mnemo.Server.Telemetry;
using Mnemo.Server.Web;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Npgsql;

var builder = WebApplication.CreateBuilder(args);

ServerSettings settings;
Microsoft.AspNetCore.Builder.ForwardedHeadersOptions forwarding;
string? connectionString = builder.Configuration.GetConnectionString("Mnemo");
string? readConnectionString;
try
{
    try
    {
        settings = builder.Configuration.GetSection(ServerSettings.SectionName).Get<ServerSettings>() ?? new ServerSettings();
    }
    catch (InvalidOperationException e)
    {
        // A value that is not of its setting's kind ("Server:TokenLifetime=soon"): the binder names it.
        throw new ArgumentException(e.Message, e);
    }
    settings.Validate();
    forwarding = ClientAddress.Forwarding(settings.TrustedProxies);
    if (string.IsNullOrWhiteSpace(connectionString))
        throw new ArgumentException("Set the connection string ConnectionStrings:Mnemo (appsettings.json, the environment variable ConnectionStrings__Mnemo, or --ConnectionStrings:Mnemo=…).");
    _ = new NpgsqlConnectionStringBuilder(connectionString);
    readConnectionString = ConnectionDefaults.ForReads(connectionString, builder.Configuration.GetConnectionString("MnemoRead"));
}
catch (ArgumentException e)
{
    // The message names the setting; the connection string itself, which holds a password, is never shown.
    Console.Error.WriteLine("Mnemo.Server cannot start: " + e.Message);
    return 2;
}

builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = 64 * 1024);
if (settings.InlineScheduling)
{
    // Read once, when the first socket is made (Kestrel has not made one yet); an operator's own value stands.
    if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") is null)
        Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
    builder.WebHost.UseSockets(sockets => sockets.UnsafePreferInlineScheduling = true);
}
builder.Services.Configure<HostOptions>(host => host.ShutdownTimeout = TimeSpan.FromSeconds(30));
builder.Services.TryAddSingleton(TimeProvider.System);
builder.Services.AddSingleton(settings);
builder.Services.AddSingleton(_ => NpgsqlDataSource.Create(ConnectionDefaults.ForWrites(connectionString)));
builder.Services.AddSingleton(services => new ReadSource(services.GetRequiredService<NpgsqlDataSource>(),
    readConnectionString is null ? null : NpgsqlDataSource.Create(readConnectionString)));
builder.Services.AddSingleton<SchemaState>();
builder.Services.AddSingleton<AccountStore>();
builder.Services.AddSingleton<TokenStore>();
builder.Services.AddSingleton<CoinLedger>();
builder.Services.AddSingleton<RecordStore>();
builder.Services.AddSingleton<LeaderboardStore>();
builder.Services.AddSingleton<Mnemo.Server.Games.GameStore>();
builder.Services.AddSingleton<Mnemo.Server.Games.GameVerifier>();
builder.Services.AddSingleton<Mnemo.Server.Games.ReplayQueue>();
builder.Services.AddSingleton<Mnemo.Server.Games.ReplayVerdicts>();
builder.Services.AddSingleton<Mnemo.Server.Games.SubmissionLimiter>();
builder.Services.AddSingleton<Mnemo.Server.Games.Submissions>();
builder.Services.AddSingleton<PasswordGate>();
builder.Services.AddSingleton<SignInLimiter>();
BearerTokens.Add(builder.Services);
// The API's records answer with their compile-time JSON.
builder.Services.ConfigureHttpJsonOptions(json => json.SerializerOptions.TypeInfoResolverChain.Insert(0, Mnemo.Shared.Api.ApiJson.Default));
WebPages.AddServices(builder.Services);
builder.Services.AddHostedService<SchemaMigrator>();
builder.Services.AddHostedService<Maintenance>();
if (settings.Role != ServerRole.Api)
    builder.Services.AddHostedService<Mnemo.Server.Games.ReplayWorker>();
builder.Services.AddHostedService<ReadLagWatch>();
builder.AddServerMetrics(settings);

var app = builder.Build();
app.UseForwardedHeaders(forwarding);
app.UseExceptionHandler(new ExceptionHandlerOptions
{
    ExceptionHandler = Failures.Handle,
    // A request Kestrel finds malformed is the client's fault: answered, not logged as an error.
    SuppressDiagnosticsCallback = failure => failure.Exception is BadHttpRequestException,
});
app.UseServerMetrics(settings);
if (settings.Role != ServerRole.Verifier)
    app.Use(Failures.RequireSchema);
WebPages.Use(app);
app.UseAuthentication();
app.UseAuthorization();
HealthEndpoints.Map(app);
// A process that only verifies serves its health checks and nothing else.
if (settings.Role != ServerRole.Verifier)
{
    var v1 = app.MapGroup("/v1").AddEndpointFilter(Refusals.LogAsync);
    AccountEndpoints.Map(v1);
    CloudEndpoints.Map(v1);
    RecordEndpoints.Map(v1);
    LeaderboardEndpoints.Map(v1);
    GameEndpoints.Map(v1);
    WebPages.Map(app);
}
app.MapFallback(() => Api.Error(StatusCodes.Status404NotFound, "There is nothing at this address."));

await app.RunAsync();
return 0;

/// <summary>The entry point, visible to the tests that host the server in-process.</summary>
public partial class Program;
