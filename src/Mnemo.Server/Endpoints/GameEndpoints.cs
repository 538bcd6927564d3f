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
/// the log of a verified game, for anyone to watch.
/// </summary>
public static class GameEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapPost("/v1/games", Issue);
        app.MapPost("/v1/games/{id}/result", Result);
        app.MapGet("/v1/games/{id}/log", Log);
    }

    private static async Task<IResult> Issue(HttpContext context, TokenStore tokens, GameStore games, ServerSettings settings)
    {
        var cancel = context.RequestAborted;
        var principal = await tokens.FindAsync(Tokens.FromHeader(context.Request), TokenKind.Session, cancel);
        if (principal?.AccountId is not long accountId)
            return Api.NoToken();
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

        // A log is larger than other bodies: base64 of the largest log, and room for the score.
        var limit = (settings.MaxGameLogBytes + 2) / 3 * 4 + 1024;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            size.MaxRequestBodySize = limit;
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, limit, cancel);
        if (refusal is not null)
            return refusal;
        using var document = body!;
        var root = document.RootElement;
        if (!root.TryGetProperty("score", out var scoreElement) || scoreElement.ValueKind != JsonValueKind.Number || !scoreElement.TryGetInt64(out long claimed))
            return Api.BadRequest("score must be a whole number that fits in 64 bits.");
        if (!SpeedField.TryRead(root, out var speed))
            return Api.BadRequest(SpeedField.Problem);
        if (!root.TryGetProperty("log", out var logElement) || logElement.ValueKind != JsonValueKind.String || !logElement.TryGetBytesFromBase64(out var bytes))
            return Api.BadRequest("log must be the game's log in base64.");
        if (bytes.Length > settings.MaxGameLogBytes)
            return Api.TooLarge($"A game's log has at most {settings.MaxGameLogBytes} bytes.");

        var log = logs.CreateLogger("Mnemo.Server.Games");
        var (outcome, ticket) = await games.ClaimAsync(gameId, accountId, cancel);
        if (outcome == ClaimOutcome.Unknown)
            return Api.Error(StatusCodes.Status404NotFound, "There is no such game.");
        if (ticket is null && outcome == ClaimOutcome.AlreadyUsed && await games.FinishedAsync(gameId, accountId, cancel) is { } settled)
        {
            // A resend of a settled result (its answer was lost on the way) gets the same answer
            // again and changes nothing; another log for the same ticket is refused below.
            if (settled.Verified && settled.Log is { } kept && kept.AsSpan().SequenceEqual(bytes))
                return Results.Ok(new { verified = true, score = settled.Score });
            if (!settled.Verified)
                return Refused(settled.Reason ?? "This game's result was refused.");
        }
        if (ticket is null)
        {
            var why = outcome == ClaimOutcome.AlreadyUsed ? "This game's result was sent already." : "This game's ticket has expired.";
            log.LogWarning("Game {Game} of account {Account} refused: {Reason}", gameId, accountId, why);
            return Refused(why);
        }

        // The replay is CPU work: off the request's thread, and not cut short by a client that gives up.
        var verdict = await Task.Run(() => verifier.Verify(ticket, claimed, bytes), CancellationToken.None);
        if (!verdict.Verified)
        {
            await games.RefusedAsync(gameId, claimed, verdict.Score, verdict.Reason!, CancellationToken.None);
            log.LogWarning("Game {Game} of account {Account} refused: {Reason}", gameId, accountId, verdict.Reason);
            return Refused(verdict.Reason!);
        }
        await games.VerifiedAsync(gameId, claimed, verdict.Score!.Value, bytes, CancellationToken.None);
        await leaderboards.ReportAsync(ticket.Leaderboard, accountId, verdict.Score.Value, speed, CancellationToken.None);
        log.LogInformation("Game {Game} of account {Account} verified with score {Score}.", gameId, accountId, verdict.Score);
        return Results.Ok(new { verified = true, score = verdict.Score });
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
