using Mnemo.Server.Endpoints;
using Mnemo.Server.Http;

namespace Mnemo.Server.Games;

/// <summary>
/// The way in for game results: the limits a result must pass before its body is read (per player,
/// per address, room in the queue), and the queueing itself. A request waits for its verdict only
/// while the queue is short and only for <see cref="ServerSettings.ReplayWait"/>, without holding a
/// thread; otherwise it is answered 202 and the client comes back for the verdict.
/// </summary>
public sealed class Submissions(SubmissionLimiter limiter, ReplayQueue queue, ReplayVerdicts verdicts, GameStore games, ServerSettings settings)
{
    private static readonly TimeSpan LookEvery = TimeSpan.FromMilliseconds(250);

    /// <summary>The answer that refuses a result before it is read (429, or 503 with a full queue), or null to go on.</summary>
    public async Task<IResult?> RefuseAsync(HttpContext context, long accountId)
    {
        var cancel = context.RequestAborted;
        if (await limiter.TrySubmitAsync(accountId, AccountEndpoints.Address(context), cancel) is { } wait)
        {
            int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return Api.Error(StatusCodes.Status429TooManyRequests, $"Too many game results; send again in {seconds} seconds.");
        }
        if (await queue.LengthAsync(cancel) >= settings.ReplayQueueLimit)
        {
            context.Response.Headers.RetryAfter = "30";
            return Api.Error(StatusCodes.Status503ServiceUnavailable, "Too many games wait for their replay; send again later.");
        }
        return null;
    }

    /// <summary>Queues a claimed game's result; answers its verdict when it comes soon, else 202.</summary>
    public async Task<IResult> QueueAsync(HttpContext context, GameTicket ticket, long claimed, byte[] log)
    {
        using var listener = verdicts.Listen(ticket.Id);
        // Queued whatever the client does next: the claim is made.
        long ahead = await queue.AddAsync(ticket.Id, claimed, log, CancellationToken.None);
        int workers = settings.Role == ServerRole.Api ? 0 : settings.ReplayWorkers;
        if (ahead < Math.Max(1, workers))
        {
            var until = DateTime.UtcNow + settings.ReplayWait;
            while (DateTime.UtcNow < until && !context.RequestAborted.IsCancellationRequested)
            {
                // A verifier of this process tells at once; one of another process is found in the database.
                if (await listener.WaitAsync(LookEvery, context.RequestAborted) is { } told)
                    return GameEndpoints.Answer(told);
                if (await games.VerdictAsync(ticket.Id, ticket.AccountId, CancellationToken.None) is { } stored)
                    return GameEndpoints.Answer(stored);
            }
        }
        return GameEndpoints.Verifying(context, ticket.Id, ahead, Math.Max(1, workers));
    }
}
