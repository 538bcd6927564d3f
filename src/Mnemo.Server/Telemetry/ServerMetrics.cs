using System.Diagnostics.Metrics;
using OpenTelemetry.Metrics;

namespace Mnemo.Server.Telemetry;

/// <summary>
/// What the server counts, on a Prometheus endpoint (<c>/metrics</c>) that answers only on the port
/// of <see cref="ServerSettings.MetricsPort"/>, so that the players' port never shows it: requests
/// and their latency (ASP.NET Core's own meters), the database connections in use and idle
/// (Npgsql's), and the server's own: sign-in refusals, verification verdicts and the queue's depth.
/// </summary>
public static class ServerMetrics
{
    public const string MeterName = "Mnemo.Server";

    private static readonly Meter Meter = new(MeterName);

    private static readonly Counter<long> SignInRefusals = Meter.CreateCounter<long>(
        "mnemo.sign_in.refusals", description: "Sign-ins, sign-ups and cloud sign-ins refused: reason limited (too many attempts) or credentials (wrong password or code).");

    private static readonly Counter<long> Verdicts = Meter.CreateCounter<long>(
        "mnemo.verification.verdicts", description: "Games replayed, by verdict: verified or refused.");

    private static long _queueDepth;

    static ServerMetrics()
    {
        Meter.CreateObservableGauge("mnemo.verification.queue_depth", () => Interlocked.Read(ref _queueDepth),
            description: "Games waiting to be replayed, as last counted.");
    }

    /// <summary>Counts one verdict of a replayed game.</summary>
    public static void Verdict(bool verified) => Verdicts.Add(1, new KeyValuePair<string, object?>("verdict", verified ? "verified" : "refused"));

    /// <summary>Sets the queue depth the gauge shows, counted by whoever knows it.</summary>
    public static void QueueDepth(long depth) => Interlocked.Exchange(ref _queueDepth, depth);

    public static void AddServerMetrics(this WebApplicationBuilder builder, ServerSettings settings)
    {
        if (settings.MetricsPort == 0)
            return;
        builder.Services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddAspNetCoreInstrumentation()
            .AddMeter("Npgsql")
            .AddMeter(MeterName)
            .AddPrometheusExporter());
        builder.Services.AddHostedService<QueueDepthWatch>();
    }

    /// <summary>The scraping endpoint on the metrics port, and the count of refused sign-ins, taken from the answers.</summary>
    public static void UseServerMetrics(this WebApplication app, ServerSettings settings)
    {
        if (settings.MetricsPort == 0)
            return;
        int port = settings.MetricsPort;
        app.UseOpenTelemetryPrometheusScrapingEndpoint(context => context.Connection.LocalPort == port && context.Request.Path == "/metrics");
        app.Use(async (context, next) =>
        {
            await next();
            if (IsSignIn(context.Request) && context.Response.StatusCode is StatusCodes.Status401Unauthorized or StatusCodes.Status429TooManyRequests)
            {
                SignInRefusals.Add(1, new KeyValuePair<string, object?>(
                    "reason", context.Response.StatusCode == StatusCodes.Status429TooManyRequests ? "limited" : "credentials"));
            }
        });
    }

    private static bool IsSignIn(HttpRequest request) =>
        HttpMethods.IsPost(request.Method) && request.Path.Value is "/v1/sessions" or "/v1/accounts" or "/v1/cloud/sessions" or "/v1/cloud/sessions/anonymous";
}
