using Mnemo.Server.Auth;

namespace Mnemo.Server.Data;

/// <summary>Every so often, removes expired tokens and codes, ended sign-in and game result windows, the answers of old writes and game tickets that expired unused.</summary>
public sealed class Maintenance(TokenStore tokens, SignInLimiter limiter, Games.GameStore games, Games.SubmissionLimiter submissions, SchemaState schema, ILogger<Maintenance> logger) : BackgroundService
{
    private static readonly TimeSpan Every = TimeSpan.FromMinutes(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Every);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                if (!schema.Ready)
                    continue;
                try
                {
                    int removed = await tokens.PurgeAsync(stoppingToken) + await limiter.PurgeAsync(stoppingToken) + await games.PurgeAsync(stoppingToken)
                        + await submissions.PurgeAsync(stoppingToken);
                    if (removed > 0)
                        logger.LogInformation("Removed {Rows} expired tokens, codes, sign-in windows, old write answers and unused game tickets", removed);
                }
                catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
                {
                    logger.LogWarning(e, "Removing expired tokens failed; trying again later");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }
}
