using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>
/// Once a second, commits an empty transaction on the primary (a heartbeat, so that the standby's
/// last replayed commit is never older than a second on a healthy link) and asks the standby how
/// old its last replayed commit is. Reads go to the standby only while that age is within
/// <see cref="ServerSettings.MaxReadStaleness"/>: a standby cut off from the primary, or one that
/// does not answer, stops getting reads within that time and one interval more.
/// </summary>
public sealed class ReadLagWatch(ReadSource reads, ServerSettings settings, ILogger<ReadLagWatch> logger) : BackgroundService
{
    public static readonly TimeSpan Interval = TimeSpan.FromSeconds(1);

    // A primary (prefer-standby found no standby up) is never behind itself.
    private const string Age = """
        SELECT CASE WHEN pg_is_in_recovery()
            THEN COALESCE(EXTRACT(EPOCH FROM clock_timestamp() - pg_last_xact_replay_timestamp()), 1e9)
            ELSE 0 END::float8
        """;

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (reads.Standby is not { } standby)
            return;
        using var timer = new PeriodicTimer(Interval);
        bool? wasFresh = null;
        try
        {
            do
            {
                bool fresh = await CheckAsync(standby, stoppingToken);
                reads.Mark(fresh);
                if (fresh != wasFresh)
                    logger.LogInformation(fresh ? "Stale-tolerant reads go to the standby" : "Stale-tolerant reads go to the primary: the standby is behind or does not answer");
                wasFresh = fresh;
            }
            while (await timer.WaitForNextTickAsync(stoppingToken));
        }
        catch (OperationCanceledException)
        {
        }
    }

    private async Task<bool> CheckAsync(NpgsqlDataSource standby, CancellationToken stoppingToken)
    {
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
            timeout.CancelAfter(Interval);
            await using var beat = reads.Primary.CreateCommand("SELECT txid_current()");
            await beat.ExecuteScalarAsync(timeout.Token);
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException || (e is OperationCanceledException && !stoppingToken.IsCancellationRequested))
        {
            // No primary: nothing is written either, so the standby falls no further behind.
        }
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stoppingToken);
            timeout.CancelAfter(Interval);
            await using var age = standby.CreateCommand(Age);
            var seconds = (double)(await age.ExecuteScalarAsync(timeout.Token))!;
            return seconds <= settings.MaxReadStaleness.TotalSeconds;
        }
        catch (Exception e) when (e is NpgsqlException or TimeoutException || (e is OperationCanceledException && !stoppingToken.IsCancellationRequested))
        {
            return false;
        }
    }
}
