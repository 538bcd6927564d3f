using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>
/// Applies the migrations at start. A database that is not there yet does not stop the server: it
/// serves liveness at once, readiness only once the schema is in place, and keeps retrying.
/// </summary>
public sealed class SchemaMigrator(NpgsqlDataSource dataSource, SchemaState state, ILogger<SchemaMigrator> logger) : BackgroundService
{
    private static readonly TimeSpan RetryDelay = TimeSpan.FromSeconds(2);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        bool reported = false;
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                int applied = await Migrations.ApplyAsync(dataSource, logger, stoppingToken);
                state.MarkReady();
                logger.LogInformation("Database schema at version {Version} ({Applied} applied now)", Migrations.Latest, applied);
                return;
            }
            catch (Exception e) when (e is NpgsqlException or TimeoutException && !stoppingToken.IsCancellationRequested)
            {
                if (!reported)
                    logger.LogError(e, "The database cannot be reached to apply the schema; retrying every {Seconds} s", RetryDelay.TotalSeconds);
                reported = true;
            }
            try
            {
                await Task.Delay(RetryDelay, stoppingToken);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }
}
