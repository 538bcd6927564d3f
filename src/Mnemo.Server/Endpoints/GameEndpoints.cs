using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Mnemo.Server.Auth;
using Mnemo.Server.Games;
using Mnemo.Server.Http;
using Mnemo.Server.Leaderboards;

namespace Mnemo.Server.Endpoints;

/// <summary>
/// Games played online: a ticket at the start (id, seed, the player's record), the result at game
/// over (the score and the game's log), verified by replaying the log before the score ranks; and
/// the log of a verified game, for anyone to watch. A game played offline is sent with its log alone
/// and verified the same way. One log ranks once: sent again, it gets its first answer again.
/// </summary>
public static class GameEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/games", Issue);
        app.MapPost("/v1/games/offline", Offline);
        app.MapPost("/v1/games/{id}/result", Result);
        app.MapGet("/v1/games/{id}/log", Log);
    }

    private static async Task<IResult> Issue(HttpContext context, TokenStore tokens, GameStore games, ServerSettings settings)
    {
        var cancel = context.RequestAborted;
        var principal = await tokens.FindAsync(Tokens.FromHeader(context.Request), TokenKind.Session, cancel);
        if (principal?.AccountId is not long accountId)
            return Api.NoToken();
        if (!settings.IssueTickets)
            return Api.Error(StatusCodes.Status503ServiceUnavailable, "This server issues no game tickets now: games are verified when they are sent.");
        var (ticket, record) = await games.IssueAsync(accountId, settings.GameLeaderboard, cancel);
        return Results.Ok(new { gameId = ticket.Id, seed = ticket.Seed, record, expiresAt = ticket.ExpiresAt });
    }

    private static async Task<IResult> Result(HttpContext context, string id, TokenStore tokens, GameStore games, GameVerifier verifier,
        LeaderboardStore leaderboards, ServerSettings settings, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        var principal = await tokens.FindAsync(Tokens.FromHeader(context.Request), TokenKind.Session, cancel);
        if (principal?.AccountId is not long accountId)
            return Api.NoToken();
        if (!Guid.TryParseExact(id, "D", out var gameId))
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        var (report, problem) = await ReadReportAsync(context, settings, cancel);
        if (problem is not null)
            return problem;

        var log = logs.CreateLogger("Mnemo.Server.Games");
        var claim = await games.ClaimAsync(gameId, accountId, report!.Hash, cancel);
        if (claim.Outcome == ClaimOutcome.Unknown)
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        if (claim.Ticket is not { } ticket)
            return Unclaimed(claim, gameId, accountId, log);

        // The replay is CPU work: off the request's thread, and not cut short by a client that gives up.
        var verdict = await Task.Run(() => verifier.Verify(ticket, report.Claimed, report.Bytes), CancellationToken.None);
        return await FinishAsync(ticket, report, verdict, games, leaderboards, log);
    }

    /// <summary>
    /// A game played with no ticket (the server could not be reached at its start), sent once the
    /// player is online again: verified from the log's own seed and ranked like any other.
    /// </summary>
    private static async Task<IResult> Offline(HttpContext context, TokenStore tokens, GameStore games, GameVerifier verifier,
        LeaderboardStore leaderboards, ServerSettings settings, ILoggerFactory logs)
    {
        var cancel = context.RequestAborted;
        var principal = await tokens.FindAsync(Tokens.FromHeader(context.Request), TokenKind.Session, cancel);
        if (principal?.AccountId is not long accountId)
            return Api.NoToken();
        var (report, problem) = await ReadReportAsync(context, settings, cancel);
        if (problem is not null)
            return problem;

        var log = logs.CreateLogger("Mnemo.Server.Games");
        if (GameVerifier.SeedOf(report!.Bytes) is not int seed)
        {
            // Nothing to claim a game by: refused as it stands, with the reader's reason.
            var unread = verifier.VerifyOffline(report.Claimed, report.Bytes);
            log.LogWarning("An offline game of account {Account} refused: {Reason}", accountId, unread.Reason);
            return Refused(unread.Reason!);
        }
        var claim = await games.ClaimOfflineAsync(accountId, seed, settings.GameLeaderboard, report.Hash, cancel);
        if (claim.Ticket is not { } ticket)
            return Unclaimed(claim, null, accountId, log);
        var verdict = await Task.Run(() => verifier.VerifyOffline(report.Claimed, report.Bytes), CancellationToken.None);
        return await FinishAsync(ticket, report, verdict, games, leaderboards, log);
    }

    /// <summary>A game's result as sent: the score claimed, the log's bytes and their hash.</summary>
    private sealed record Report(long Claimed, byte[] Bytes, byte[] Hash);

    private static async Task<(Report? Report, IResult? Problem)> ReadReportAsync(HttpContext context, ServerSettings settings, CancellationToken cancel)
    {
        // A log is larger than other bodies: base64 of the largest log, and room for the score.
        var limit = (settings.MaxGameLogBytes + 2) / 3 * 4 + 1024;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, limit, cancel);
        if (refusal is not null)
            return (null, refusal);
        using var document = body!;
        var root = document.RootElement;
        if (!root.TryGetProperty("score", out var scoreElement) || scoreElement.ValueKind != JsonValueKind.Number || !scoreElement.TryGetInt64(out long claimed))
            return (null, Api.BadRequest("score must be a whole number that fits in 64 bits."));
        // A speed may be named, as with any score; the one that ranks is the log's own.
        if (!SpeedField.TryRead(root, out _))
            return (null, Api.BadRequest(SpeedField.Problem));
        if (!root.TryGetProperty("log", out var logElement) || logElement.ValueKind != JsonValueKind.String || !logElement.TryGetBytesFromBase64(out var bytes))
            return (null, Api.BadRequest("log must be the game's log in base64."));
        if (bytes.Length > settings.MaxGameLogBytes)
            return (null, Api.TooLarge($"A game's log has at most {settings.MaxGameLogBytes} bytes."));
        return (new Report(claimed, bytes, SHA256.HashData(bytes)), null);
    }

    // A game that could not be claimed for this result: the earlier answer to the same log, or why not.
    private static IResult Unclaimed(GameClaim claim, Guid? gameId, long accountId, ILogger log)
    {
        switch (claim.Outcome)
        {
            case ClaimOutcome.Answered when claim.Past is { } past:
                log.LogInformation("Game {Game} of account {Account} was sent again; its first answer stands.", gameId, accountId);
                return past.Verified ? Results.Ok(new { verified = true, score = past.Score }) : Refused(past.Reason!);
            case ClaimOutcome.Verifying:
                return Api.Error(StatusCodes.Status503ServiceUnavailable, "This game is being verified; send it again in a moment.");
            default:
                var why = claim.Outcome == ClaimOutcome.Expired ? "This game's ticket has expired." : "This game's result was sent already.";
                log.LogWarning("Game {Game} of account {Account} refused: {Reason}", gameId, accountId, why);
                return Refused(why);
        }
    }

    private static async Task<IResult> FinishAsync(GameTicket ticket, Report report, Verdict verdict, GameStore games,
        LeaderboardStore leaderboards, ILogger log)
    {
        if (!verdict.Verified)
        {
            await games.RefusedAsync(ticket.Id, report.Claimed, verdict.Score, verdict.Reason!, CancellationToken.None);
            log.LogWarning("Game {Game} of account {Account} refused: {Reason}", ticket.Id, ticket.AccountId, verdict.Reason);
            return Refused(verdict.Reason!);
        }
        await games.VerifiedAsync(ticket.Id, report.Claimed, verdict, report.Bytes, CancellationToken.None);
        await leaderboards.ReportAsync(ticket.Leaderboard, ticket.AccountId, verdict.Score!.Value, verdict.Speed, ticket.Id, CancellationToken.None);
        log.LogInformation("Game {Game} of account {Account} verified with score {Score}.", ticket.Id, ticket.AccountId, verdict.Score);
        return Results.Ok(new { verified = true, score = verdict.Score, gameId = ticket.Id });
    }

    private static async Task<IResult> Log(HttpContext context, string id, GameStore games)
    {
        if (!Guid.TryParseExact(id, "D", out var gameId) || await games.VerifiedLogAsync(gameId, context.RequestAborted) is not { } bytes)
            return Api.Error(StatusCodes.Status404NotFound, "There is no verified game with that id.");
        return Results.Bytes(bytes, "application/octet-stream");
    }

    private static IResult Refused(string reason) =>
        Api.Error(StatusCodes.Status422UnprocessableEntity, "Score could not be verified. " + reason);
}
