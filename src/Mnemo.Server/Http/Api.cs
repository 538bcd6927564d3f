using Mnemo.Shared.Api;

namespace Mnemo.Server.Http;

/// <summary>The answers the endpoints share.</summary>
public static class Api
{
    public const string Unauthorized = "Sign in first: the token is missing, expired or revoked.";

    public static IResult Error(int status, string message) => Results.Json(new ErrorBody(message), ApiJson.Default.ErrorBody, statusCode: status);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, message);

    public static IResult NoToken() => Error(StatusCodes.Status401Unauthorized, Unauthorized);

    public static IResult Forbidden(string message) => Error(StatusCodes.Status403Forbidden, message);

    public static IResult TooLarge(string message) => Error(StatusCodes.Status413PayloadTooLarge, message);

    /// <summary>429 with the whole seconds to wait in Retry-After.</summary>
    public static IResult TooManyAttempts(HttpContext context, TimeSpan wait)
    {
        int seconds = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds));
        context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, $"Too many sign-in attempts; try again in {seconds} seconds.");
    }
}
