using System.Text.Json;
using System.Text.Json.Nodes;
using Mnemo.Server.Auth;
using Mnemo.Server.Http;
using Mnemo.Server.Records;
using Mnemo.Services.Records;

namespace Mnemo.Server.Endpoints;

/// <summary>The record store: the JSON tree, each player owning "users/&lt;name&gt;" and below.</summary>
public static class RecordEndpoints
{
    public const int MaxValueBytes = 16 * 1024;

    // The value may use its whole 16 KiB; the rest of the body (version, write id) is small.
    private const int BodyLimit = MaxValueBytes + 1024;

    public const string ReusedWriteId = "This writeId was already used for a write with another path, base version or value; give each write an id of its own.";

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/records/{**path}", Read);
        app.MapPut("/v1/records/{**path}", Write);
    }

    private static async Task<IResult> Read(HttpContext context, string? path, TokenStore tokens, RecordStore records)
    {
        var cancel = context.RequestAborted;
        var principal = await tokens.FindAsync(Tokens.FromHeader(context.Request), TokenKind.Cloud, cancel);
        if (principal is null)
            return Api.NoToken();
        if (RecordPath.Parse(path, out string problem) is not { } parsed)
            return Api.BadRequest(problem);
        if (!parsed.IsAllowedFor(principal) || principal.AccountId is not long accountId)
            return Api.Forbidden(RecordPath.Denied);
        var (value, version) = await records.ReadAsync(accountId, parsed.Below, cancel);
        return Results.Ok(new { exists = value is not null, value, version });
    }

    private static async Task<IResult> Write(HttpContext context, string? path, RecordStore records)
    {
        var cancel = context.RequestAborted;
        // The token is checked by the store, in the same round trip to the database that locks
        // the record; everything that needs no database is checked first.
        if (Tokens.FromHeader(context.Request) is not { } token)
            return Api.NoToken();
        if (RecordPath.Parse(path, out string problem) is not { } parsed)
            return Api.BadRequest(problem);

        var (body, refusal) = await JsonBody.ReadAsync(context.Request, BodyLimit, cancel);
        if (refusal is not null)
            return refusal;
        using var document = body!;
        var root = document.RootElement;

        if (!root.TryGetProperty("value", out var valueElement))
            return Api.BadRequest("Give the value to write (null deletes).");
        string raw = valueElement.GetRawText();
        if (System.Text.Encoding.UTF8.GetByteCount(raw) > MaxValueBytes)
            return Api.TooLarge($"The value is larger than {MaxValueBytes / 1024} KiB.");
        try
        {
            // The game's own check of a written value: every member name must be a valid key.
            JsonTree.Flatten(string.Join('/', parsed.Keys), raw);
            // One name twice in an object has no single meaning: which one would be stored?
            using var strict = JsonDocument.Parse(raw, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (FormatException e)
        {
            return Api.BadRequest(e.Message);
        }
        catch (JsonException)
        {
            return Api.BadRequest("The value holds an object with the same member name twice.");
        }

        long? baseVersion = null;
        if (root.TryGetProperty("baseVersion", out var baseElement) && baseElement.ValueKind != JsonValueKind.Null)
        {
            if (baseElement.ValueKind != JsonValueKind.Number || !baseElement.TryGetInt64(out long seen) || seen < 0)
                return Api.BadRequest("baseVersion must be a whole number of 0 or more, or null.");
            baseVersion = seen;
        }
        if (!Guid.TryParse(JsonBody.String(root, "writeId"), out var writeId))
            return Api.BadRequest("writeId must be a UUID made by the client for this write.");

        var value = JsonNode.Parse(raw);
        var outcome = await records.WriteAsync(token, parsed.IsAllowedFor, parsed.Below, value, baseVersion, writeId,
            BodyHash(parsed, baseVersion, raw), cancel);
        return outcome switch
        {
            WriteOutcome.NoToken => Api.NoToken(),
            WriteOutcome.Denied => Api.Forbidden(RecordPath.Denied),
            WriteOutcome.Applied applied => Results.Ok(new { version = applied.Version }),
            WriteOutcome.Stale stale => Results.Json(new { version = stale.Version, value = stale.Value }, statusCode: StatusCodes.Status409Conflict),
            WriteOutcome.TooLarge large => Api.TooLarge($"The record would be larger than {large.Limit / 1024} KiB."),
            WriteOutcome.TooDeep deep => Api.BadRequest($"The record would nest deeper than {deep.Limit} levels."),
            WriteOutcome.Reused => Results.Json(new ReusedWriteIdBody(ReusedWriteId, WriteIdUsed: true), statusCode: StatusCodes.Status409Conflict),
            _ => throw new InvalidOperationException("Unknown outcome of a write."),
        };
    }

    /// <summary>What a write carries, as the SHA-256 of its path, base version and value as sent: a retry sends the same.</summary>
    private static byte[] BodyHash(RecordPath path, long? baseVersion, string value) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
            string.Join('/', path.Keys) + "\n" + (baseVersion?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null") + "\n" + value));
}
