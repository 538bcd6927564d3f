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
            // A standby answers too, but takes no writes: a server whose only database is one is not ready.
            await using (var writable = new NpgsqlCommand("SELECT pg_is_in_recovery()", connection))
            {
                if ((bool)(await writable.ExecuteScalarAsync(timeout.Token))!)
                    return Results.Json(new { status = "The database is a standby: it takes no writes." }, statusCode: StatusCodes.Status503ServiceUnavailable);
            }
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
