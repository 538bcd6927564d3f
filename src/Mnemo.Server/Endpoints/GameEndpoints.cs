using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.Features;
using Mnemo.Server.Auth;
using Mnemo.Server.Games;
using Mnemo.Server.Http;
using Mnemo.Server.Leaderboards;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Endpoints;

/// <summary>
/// Games played online: a ticket at the start (id, seed, the player's record), the result at game
/// over (the score and the game's log), queued for its replay, which decides whether the score ranks;
/// the verdict, for a client told to come back for it; and the log of a verified game, for anyone to
/// watch. A game played offline is sent with its log alone and verified the same way. One log ranks
/// once: sent again, it gets its first answer again.
/// </summary>
public static class GameEndpoints
{
    public static void Map(RouteGroupBuilder v1)
    {
        var games = v1.MapGroup("/games");
        games.MapGet("/{id}/log", Log);
        var session = BearerTokens.RequireSession(games.MapGroup(""));
        session.MapPost("", Issue);
        session.MapPost("/offline", Offline);
        session.MapPost("/{id}/result", Result);
        session.MapGet("/{id}/verdict", VerdictOf);
    }

    private static async Task<IResult> Issue(HttpContext context, Principal principal, GameStore games, ServerSettings settings)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        if (!settings.IssueTickets)
            return Api.Error(StatusCodes.Status503ServiceUnavailable, "This server issues no game tickets now: games are verified when they are sent.");
        var (ticket, record) = await games.IssueAsync(accountId, settings.GameLeaderboard, cancel);
        return Results.Json(new GameTicketAnswer(ticket.Id, ticket.Seed, record, ticket.ExpiresAt), ApiJson.Default.GameTicketAnswer);
    }

    private static async Task<IResult> Result(HttpContext context, string id, Principal principal, GameStore games, Submissions submissions,
        ServerSettings settings, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        if (!Guid.TryParseExact(id, "D", out var gameId))
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        if (await submissions.RefuseAsync(context, accountId) is { } busy)
            return busy;
        var (report, problem) = await ReadReportAsync(context, settings, cancel);
        if (problem is not null)
            return problem;

        var log = logs.CreateLogger("Mnemo.Server.Games");
        var claim = await games.ClaimAsync(gameId, accountId, report!.Hash, cancel);
        if (claim.Outcome == ClaimOutcome.Unknown)
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        if (claim.Ticket is not { } ticket)
            return Unclaimed(context, claim, gameId, accountId, log);
        return await submissions.QueueAsync(context, ticket, report.Claimed, report.Bytes);
    }

    /// <summary>
    /// A game played with no ticket (the server could not be reached at its start), sent once the
    /// player is online again: verified from the log's own seed and ranked like any other.
    /// </summary>
    private static async Task<IResult> Offline(HttpContext context, Principal principal, GameStore games, Submissions submissions,
        ServerSettings settings, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        if (await submissions.RefuseAsync(context, accountId) is { } busy)
            return busy;
        var (report, problem) = await ReadReportAsync(context, settings, cancel);
        if (problem is not null)
            return problem;

        var log = logs.CreateLogger("Mnemo.Server.Games");
        // Only the log's first bytes are read here: its frames are read once, by the verifier.
        if (GameVerifier.SeedOf(report!.Bytes) is not int seed)
        {
            log.LogWarning("An offline game of account {Account} refused: its log cannot be read.", accountId);
            return Refused("The log cannot be read: this is not a game log of this build's format.");
        }
        var claim = await games.ClaimOfflineAsync(accountId, seed, settings.GameLeaderboard, report.Hash, cancel);
        if (claim.Ticket is not { } ticket)
            return Unclaimed(context, claim, null, accountId, log);
        return await submissions.QueueAsync(context, ticket, report.Claimed, report.Bytes);
    }

    /// <summary>The verdict on a game whose result was sent: the client comes back here when told the game is being verified.</summary>
    private static async Task<IResult> VerdictOf(HttpContext context, string id, Principal principal, GameStore games, ReplayQueue queue)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        if (!Guid.TryParseExact(id, "D", out var gameId))
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        if (await games.VerdictAsync(gameId, accountId, cancel) is { } verdict)
            return Answer(verdict);
        if (!await games.SentAsync(gameId, accountId, cancel))
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game whose result was sent.");
        return Verifying(context, gameId, await queue.LengthAsync(cancel), 1);
    }

    /// <summary>A game's verdict as the client gets it.</summary>
    public static IResult Answer(Verdict verdict) =>
        verdict.Verified ? Results.Json(new GameVerdict(true, verdict.Score, verdict.GameId), ApiJson.Default.GameVerdict)
        : verdict.Kept ? Results.Json(new GameVerdict(false, verdict.Score, verdict.GameId, Kept: true, verdict.Reason), ApiJson.Default.GameVerdict)
        : Refused(verdict.Reason!);

    /// <summary>202: the game is queued for its replay; the client asks for the verdict at /v1/games/{id}/verdict after Retry-After.</summary>
    public static IResult Verifying(HttpContext context, Guid gameId, long ahead, int workers)
    {
        long seconds = Math.Clamp(1 + ahead / Math.Max(1, workers), 1, 60);
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Results.Json(new GameVerifying(true, gameId, ahead, $"/v1/games/{gameId}/verdict"), ApiJson.Default.GameVerifying,
            statusCode: StatusCodes.Status202Accepted);
    }

    /// <summary>A game's result as sent: the score claimed, the log's bytes and their hash.</summary>
    private sealed record Report(long Claimed, byte[] Bytes, byte[] Hash);

    private static async Task<(Report? Report, IResult? Problem)> ReadReportAsync(HttpContext context, ServerSettings settings, CancellationToken cancel)
    {
        // A log is larger than other bodies: base64 of the largest log, and room for the score.
        var limit = (settings.MaxGameLogBytes + 2) / 3 * 4 + 1024;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, limit, ApiJson.Default.GameResult, cancel);
        if (refusal is not null)
            return (null, refusal);
        if (body!.Score is not long claimed)
            return (null, Api.BadRequest("score must be a whole number that fits in 64 bits."));
        // A speed may be named, as with any score; the one that ranks is the log's own.
        if (!SpeedField.TryRead(body.Speed, out _))
            return (null, Api.BadRequest(SpeedField.Problem));
        byte[] bytes;
        try
        {
            bytes = body.Log is { } text ? Convert.FromBase64String(text) : throw new FormatException();
        }
        catch (FormatException)
        {
            return (null, Api.BadRequest("log must be the game's log in base64."));
        }
        if (bytes.Length > settings.MaxGameLogBytes)
            return (null, Api.TooLarge($"A game's log has at most {settings.MaxGameLogBytes} bytes."));
        return (new Report(claimed, bytes, SHA256.HashData(bytes)), null);
    }

    // A game that could not be claimed for this result: the earlier answer to the same log, or why not.
    private static IResult Unclaimed(HttpContext context, GameClaim claim, Guid? gameId, long accountId, ILogger log)
    {
        switch (claim.Outcome)
        {
            case ClaimOutcome.Answered when claim.Past is { } past:
                log.LogInformation("Game {Game} of account {Account} was sent again; its first answer stands.", gameId ?? past.GameId, accountId);
                return Answer(past);
            case ClaimOutcome.Verifying:
                return Verifying(context, claim.GameId ?? gameId ?? Guid.Empty, 0, 1);
            default:
                var why = claim.Outcome == ClaimOutcome.Expired ? "This game's ticket has expired." : "This game's result was sent already.";
                log.LogWarning("Game {Game} of account {Account} refused: {Reason}", gameId, accountId, why);
                return Refused(why);
        }
    }

    private static async Task<IResult> Log(HttpContext context, string id, GameStore games)
    {
        if (!Guid.TryParseExact(id, "D", out var gameId) || await games.VerifiedLogAsync(gameId, context.RequestAborted) is not { } bytes)
            return Api.Error(StatusCodes.Status404NotFound, "There is no verified game with that id.");
        return Results.Bytes(bytes, "application/octet-stream");
    }

    public static IResult Refused(string reason) =>
        Api.Error(StatusCodes.Status422UnprocessableEntity, "Score could not be verified. " + reason);
}
