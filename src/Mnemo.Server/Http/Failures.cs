using Microsoft.AspNetCore.Diagnostics;
using Mnemo.Server.Data;
using Npgsql;

namespace Mnemo.Server.Http;

/// <summary>What a request gets when something below the endpoints fails: JSON, never a stack trace.</summary>
public static class Failures
{
    public const string Unavailable = "The service is unavailable; try again later.";

    /// <summary>Answers 503 to every API request until the schema is in place.</summary>
    public static async Task RequireSchema(HttpContext context, Func<Task> next)
    {
        if (context.Request.Path.StartsWithSegments("/v1") && !context.RequestServices.GetRequiredService<SchemaState>().Ready)
        {
            await Api.Error(StatusCodes.Status503ServiceUnavailable, Unavailable).ExecuteAsync(context);
            return;
        }
        await next();
    }

    /// <summary>The exception handler: 503 when the database is away, the request's own status for a bad request, else 500.</summary>
    public static async Task Handle(HttpContext context)
    {
        var error = context.Features.Get<IExceptionHandlerFeature>()?.Error;
        var (status, message) = error switch
        {
            BadHttpRequestException bad => (bad.StatusCode, bad.StatusCode == StatusCodes.Status413PayloadTooLarge
                ? "The request body is too large." : "The request is malformed."),
            NpgsqlException or TimeoutException => (StatusCodes.Status503ServiceUnavailable, Unavailable),
            _ => (StatusCodes.Status500InternalServerError, "The server failed to answer this request."),
        };
        if (status == StatusCodes.Status503ServiceUnavailable)
            context.Response.Headers.RetryAfter = "5";
        if (status < 500)
        {
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Failures))
                .LogInformation("Refused {Method} {Path} with {Status}: {Reason}", context.Request.Method, context.Request.Path, status, message);
        }
        await Api.Error(status, message).ExecuteAsync(context);
    }
}
