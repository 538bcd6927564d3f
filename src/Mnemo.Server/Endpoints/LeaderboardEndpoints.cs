using System.Text.Json;
using Mnemo.Platform.Online;
using Mnemo.Server.Auth;
using Mnemo.Server.Http;
using Mnemo.Server.Leaderboards;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Endpoints;

/// <summary>
/// Score reports and the leaderboard's top rows and own standing. Scores rank from verified games
/// (see <see cref="GameEndpoints"/>); a score reported directly ranks only where the setting
/// Server:RankReportedScores allows it (load runs and tests of the leaderboard itself).
/// </summary>
public static class LeaderboardEndpoints
{
    private const int MaxIdLength = 64;

    public static void Map(RouteGroupBuilder v1)
    {
        var boards = v1.MapGroup("/leaderboards/{id}");
        boards.MapGet("/top", Top);
        var session = BearerTokens.RequireSession(boards.MapGroup(""));
        session.MapPost("/scores", Report);
        session.MapGet("/me", Me);
    }

    public const string OnlyVerified = "Scores rank only from games the server has verified: send the game's log with its result.";

    private static async Task<IResult> Report(HttpContext context, string id, Principal principal, LeaderboardStore leaderboards, ServerSettings settings)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        // A number the client merely says it reached is anyone's to make up.
        if (!settings.RankReportedScores)
            return Api.Forbidden(OnlyVerified);
        if (IdProblem(id) is { } problem)
            return Api.BadRequest(problem);
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, JsonBody.DefaultLimit, ApiJson.Default.ScoreBody, cancel);
        if (refusal is not null)
            return refusal;
        if (body!.Score is not long score)
            return Api.BadRequest("score must be a whole number that fits in 64 bits.");
        // The playback speed the score was made at; a report that names none was made at normal speed.
        if (!SpeedField.TryRead(body.Speed, out var speed))
            return Api.BadRequest(SpeedField.Problem);
        // Always the session's own player: the body names nobody.
        await leaderboards.ReportAsync(id, accountId, score, speed, cancel);
        return Results.StatusCode(StatusCodes.Status201Created);
    }

    private static async Task<IResult> Top(HttpContext context, string id, LeaderboardStore leaderboards)
    {
        if (IdProblem(id) is { } problem)
            return Api.BadRequest(problem);
        if (Count(context, "limit", 8, 1, 100) is not int limit)
            return Api.BadRequest("limit must be a whole number from 1 to 100.");
        var (rows, players) = await leaderboards.TopAsync(id, limit, context.RequestAborted);
        return Results.Json(new TopAnswer(rows, players), ApiJson.Default.TopAnswer);
    }

    private static async Task<IResult> Me(HttpContext context, string id, Principal principal, LeaderboardStore leaderboards)
    {
        var cancel = context.RequestAborted;
        if (principal.AccountId is not long accountId)
            return Api.NoToken();
        if (IdProblem(id) is { } problem)
            return Api.BadRequest(problem);
        if (Count(context, "neighbours", 2, 0, 10) is not int neighbours)
            return Api.BadRequest("neighbours must be a whole number from 0 to 10.");
        if (await leaderboards.StandingAsync(id, accountId, neighbours, cancel) is not { } standing)
            return Api.Error(StatusCodes.Status404NotFound, "You have no score on this leaderboard yet.");
        return Results.Json(new StandingAnswer(standing.Own.Rank, standing.Own.Best, standing.Own.Speed, standing.Own.GameId,
            standing.Players, standing.Neighbours), ApiJson.Default.StandingAnswer);
    }

    private static string? IdProblem(string id) =>
        id.Length > MaxIdLength ? $"A leaderboard id has at most {MaxIdLength} characters."
        : DatabaseKey.Problem(id) is { } wrong ? $"The leaderboard id is not valid. {wrong}"
        : null;

    // A query number within bounds; the default when it is absent, null when it is anything else.
    private static int? Count(HttpContext context, string name, int fallback, int min, int max)
    {
        var values = context.Request.Query[name];
        if (values.Count == 0)
            return fallback;
        return values.Count == 1 && int.TryParse(values[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n
            : null;
    }
}
