using Mnemo.Shared.Api;

namespace Mnemo.Server.Http;

/// <summary>
/// Logs every refused request (a 4xx answer with its sentence) at information level: a client's
/// mistake or a hostile request is worth a line for the operator, never an error with a stack trace.
/// </summary>
public static class Refusals
{
    public static async ValueTask<object?> LogAsync(EndpointFilterInvocationContext invocation, EndpointFilterDelegate next)
    {
        var result = await next(invocation);
        if (result is IStatusCodeHttpResult { StatusCode: >= 400 and < 500 and var status })
        {
            var context = invocation.HttpContext;
            string reason = result switch
            {
                IValueHttpResult { Value: ErrorBody body } => body.Error,
                IValueHttpResult { Value: WriteConflict conflict } => conflict.Error ?? "the record changed meanwhile",
                _ => "",
            };
            context.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(Refusals))
                .LogInformation("Refused {Method} {Path} with {Status}: {Reason}", context.Request.Method, context.Request.Path, status, reason);
        }
        return result;
    }
}
