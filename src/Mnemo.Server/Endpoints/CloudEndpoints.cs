using System.Security.Cryptography;
using Mnemo.Server.Auth;
using Mnemo.Server.Http;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Endpoints;

/// <summary>Cloud sign-in: with a one-time code of the game services, or anonymous.</summary>
public static class CloudEndpoints
{
    public const string BadCode = "The authentication code is unknown, used or expired.";

    public static void Map(RouteGroupBuilder v1)
    {
        v1.MapPost("/cloud/sessions", SignIn);
        v1.MapPost("/cloud/sessions/anonymous", SignInAnonymously);
    }

    private static async Task<IResult> SignIn(HttpContext context, TokenStore tokens)
    {
        var cancel = context.RequestAborted;
        var (body, refusal) = await JsonBody.ReadAsync(context.Request, JsonBody.DefaultLimit, ApiJson.Default.CodeBody, cancel);
        if (refusal is not null)
            return refusal;
        string? code = body!.AuthCode;
        if (string.IsNullOrEmpty(code))
            return Api.BadRequest("Give the authentication code.");
        if (code.Length > 256 || await tokens.RedeemCodeAsync(code, cancel) is not { } owner)
            return Api.Error(StatusCodes.Status401Unauthorized, BadCode);
        var (token, expires) = await tokens.IssueAsync(TokenKind.Cloud, new Principal(owner.AccountId, owner.Name), cancel, owner.Session);
        return Results.Json(new CloudSession(owner.Name, token, expires), ApiJson.Default.CloudSession);
    }

    private static async Task<IResult> SignInAnonymously(HttpContext context, TokenStore tokens, SignInLimiter limiter)
    {
        // Each anonymous sign-in stores a token, so a flood of them is held back like sign-ins.
        if (await limiter.TryAttemptAsync(null, AccountEndpoints.Address(context), context.RequestAborted) is { } wait)
            return Api.TooManyAttempts(context, wait);
        string userId = "anon-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        var (token, expires) = await tokens.IssueAsync(TokenKind.Cloud, new Principal(null, userId), context.RequestAborted);
        return Results.Json(new CloudSession(userId, token, expires, Anonymous: true), ApiJson.Default.CloudSession);
    }
}
