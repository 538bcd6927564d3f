using Mnemo.Server.Data;
using Mnemo.Server.Games;

namespace Mnemo.Server.Telemetry;

/// <summary>Counts the games waiting in the verification queue every few seconds, for the metrics' gauge.</summary>
public sealed class QueueDepthWatch(ReplayQueue queue, SchemaState schema, ILogger<QueueDepthWatch> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(5);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Interval);
        try
        {
            do
            {
                if (!schema.Ready)
                    continue;
                try
                {
                    ServerMetrics.QueueDepth(await queue.LengthAsync(stoppingToken));
                }
                catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
                {
                    logger.LogDebug("The verification queue could not be counted: {Error}", e.Message);
                }
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }
}
