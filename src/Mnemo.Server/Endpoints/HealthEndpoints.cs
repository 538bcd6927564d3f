using Mnemo.Server.Data;
using Npgsql;

namespace Mnemo.Server.Endpoints;

/// <summary>Liveness (the process serves) and readiness (the database answers, the schema is in place).</summary>
public static class HealthEndpoints
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health/live", () => Results.Ok(new { status = "live" }));
        app.MapGet("/health/ready", Ready);
    }

    private static async Task<IResult> Ready(NpgsqlDataSource dataSource, SchemaState schema, CancellationToken cancel)
    {
        if (!schema.Ready)
            return Results.Json(new { status = "The database schema is not in place yet." }, statusCode: StatusCodes.Status503ServiceUnavailable);
        try
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            await using var connection = await dataSource.OpenConnectionAsync(timeout.Token);
            int version = await Migrations.CurrentAsync(connection, timeout.Token);
            if (version < Migrations.Latest)
                return Results.Json(new { status = "The database schema is older than this server." }, statusCode: StatusCodes.Status503ServiceUnavailable);
            return Results.Ok(new { status = "ready" });
        }
        catch (Exception e) when (e is NpgsqlException or OperationCanceledException or TimeoutException)
        {
            return Results.Json(new { status = "The database does not answer." }, statusCode: StatusCodes.Status503ServiceUnavailable);
        }
    }
}
