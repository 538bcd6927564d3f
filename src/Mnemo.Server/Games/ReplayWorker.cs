using Mnemo.Server.Auth;
using Mnemo.Server.Data;
using Mnemo.Server.Leaderboards;

namespace Mnemo.Server.Games;

/// <summary>
/// This process's verifiers: up to <see cref="ServerSettings.ReplayWorkers"/> results at once taken
/// from the shared queue, each replayed on threads of their own below the request threads' priority (a
/// replay is seconds of CPU; on a request thread, or at its priority, a flood of long logs would
/// stall every other request), store the verdict, rank a verified game and credit the coins it
/// earned, and tell a request of this
/// process that waits for it. Idle, it looks at the queue every <see cref="IdlePoll"/>, or at
/// once when this process queues a result.
/// </summary>
public sealed class ReplayWorker(ReplayQueue queue, GameVerifier verifier, GameStore games, LeaderboardStore leaderboards, Records.CoinLedger coins,
    ReplayVerdicts verdicts, SchemaState schema, ServerSettings settings, ILogger<ReplayWorker> logger) : BackgroundService
{
    /// <summary>How often an idle verifier looks for work queued by another process.</summary>
    public static readonly TimeSpan IdlePoll = TimeSpan.FromMilliseconds(500);

    private readonly SemaphoreSlim _wake = new(0);
    private readonly string _name = Environment.MachineName + ":" + Environment.ProcessId;


    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        if (settings.ReplayWorkers == 0)
            return;
        using var threads = new HashThreads(settings.ReplayWorkers, settings.HashNice, settings.HashIdle, "Game replay");
        using var room = new SemaphoreSlim(settings.ReplayWorkers, settings.ReplayWorkers);
        var running = new List<Task>();
        queue.Queued += Wake;
        try
        {
            while (!schema.Ready)
                await Task.Delay(IdlePoll, stoppingToken);
            // One loop takes work (so an idle process holds one connection now and then, not one per
            // verifier); each result taken is replayed beside the others, as many as there are threads.
            while (!stoppingToken.IsCancellationRequested)
            {
                await room.WaitAsync(stoppingToken);
                var job = await TakeAsync(stoppingToken);
                if (job is null)
                {
                    room.Release();
                    await _wake.WaitAsync(IdlePoll, stoppingToken);
                    continue;
                }
                running.RemoveAll(t => t.IsCompleted);
                running.Add(Task.Run(async () =>
                {
                    try
                    {
                        await RunAsync(threads, job, stoppingToken);
                    }
                    finally
                    {
                        room.Release();
                    }
                }, CancellationToken.None));
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            queue.Queued -= Wake;
            await Task.WhenAll(running);
        }
    }

    private void Wake() => _wake.Release();

    private async Task<ReplayJob?> TakeAsync(CancellationToken stop)
    {
        try
        {
            return await queue.TakeAsync(_name, stop);
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            // The database is away: results stay queued and are taken once it is back.
            logger.LogWarning("Game replays wait for the database: {Error}", e.Message);
            return null;
        }
    }

    private async Task RunAsync(HashThreads threads, ReplayJob job, CancellationToken stop)
    {
        try
        {
            var verdict = job.Attempts > ReplayQueue.MaxAttempts
                ? Verdict.Refuse("The log could not be replayed.")
                : await VerifyAsync(threads, job, stop);
            await FinishAsync(job, verdict, stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested)
        {
            // Stopping: the result's lease runs out and another verifier takes it.
        }
        catch (Exception e) when (e is Npgsql.NpgsqlException or TimeoutException)
        {
            logger.LogWarning("The verdict on game {Game} waits for the database: {Error}", job.Ticket.Id, e.Message);
        }
        catch (Exception e)
        {
            // A replay that throws is a fault of this build, not of the player: logged, and the game is refused.
            logger.LogError(e, "The replay of game {Game} failed.", job.Ticket.Id);
            await FinishAsync(job, Verdict.Refuse("The log could not be replayed."), CancellationToken.None);
        }
    }

    private async Task<Verdict> VerifyAsync(HashThreads threads, ReplayJob job, CancellationToken stop)
    {
        if (!job.Offline)
            return await threads.RunAsync(() => verifier.Verify(job.Ticket, job.Claimed, job.Log), stop);
        // A game played offline starts from what the record vouches for now: the writes sent before it have arrived.
        var vouched = await games.VouchedAsync(job.Ticket.AccountId, stop);
        return await threads.RunAsync(() => verifier.VerifyOffline(job.Claimed, job.Log, vouched), stop);
    }

    private async Task FinishAsync(ReplayJob job, Verdict verdict, CancellationToken cancel)
    {
        var ticket = job.Ticket;
        if (verdict.Kept)
        {
            await games.KeptAsync(ticket.Id, job.Claimed, verdict.Score!.Value, verdict.Reason!, job.Log, cancel);
            logger.LogWarning("Game {Game} of account {Account} kept unverified: {Reason}", ticket.Id, ticket.AccountId, verdict.Reason);
        }
        else if (!verdict.Verified)
        {
            await games.RefusedAsync(ticket.Id, job.Claimed, verdict.Score, verdict.Reason!, cancel);
            logger.LogWarning("Game {Game} of account {Account} refused: {Reason}", ticket.Id, ticket.AccountId, verdict.Reason);
        }
        else
        {
            // Ranked before the verdict is stored: whoever sees the verdict finds the score on the leaderboard.
            await leaderboards.ReportAsync(ticket.Leaderboard, ticket.AccountId, verdict.Score!.Value, verdict.Speed, ticket.Id, cancel);
            // The coins it earned are the player's to store (once: a retaken replay finds the game finished).
            if (await games.VerifiedAsync(ticket.Id, job.Claimed, verdict, job.Log, cancel))
                await coins.CreditAsync(ticket.AccountId, verdict.Earned, cancel);
            logger.LogInformation("Game {Game} of account {Account} verified with score {Score}.", ticket.Id, ticket.AccountId, verdict.Score);
        }
        Telemetry.ServerMetrics.Verdict(verdict.Verified);
        verdicts.Tell(ticket.Id, verdict with { GameId = ticket.Id });
    }
}
