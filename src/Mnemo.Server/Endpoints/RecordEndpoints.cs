using System.Text.Json;
using System.Text.Json.Nodes;
using Mnemo.Server.Auth;
using Mnemo.Server.Http;
using Mnemo.Server.Records;
using Mnemo.Shared;
using Mnemo.Shared.Api;

namespace Mnemo.Server.Endpoints;

/// <summary>The record store: the JSON tree, each player owning "users/&lt;name&gt;" and below; every request needs a cloud token.</summary>
public static class RecordEndpoints
{
    public const int MaxValueBytes = 16 * 1024;

    public const string ReusedWriteId = "This writeId was already used for a write with another path, base version or value; give each write an id of its own.";

    // The value may use its whole 16 KiB; the rest of the body (version, write id) is small.
    private const int BodyLimit = MaxValueBytes + 1024;

    public static void Map(RouteGroupBuilder v1)
    {
        var records = BearerTokens.RequireCloud(v1.MapGroup("/records"));
        records.MapGet("/{**path}", Read);
        records.MapPut("/{**path}", Write);
    }

    private static async Task<IResult> Read(HttpContext context, string? path, Principal principal, RecordStore records)
    {
        if (RecordPath.Parse(path, out string problem) is not { } parsed)
            return Api.BadRequest(problem);
        if (!parsed.IsAllowedFor(principal) || principal.AccountId is not long accountId)
            return Api.Forbidden(RecordPath.Denied);
        var (value, version) = await records.ReadAsync(accountId, parsed.Below, context.RequestAborted);
        return Results.Json(new RecordAnswer(value is not null, value, version), ApiJson.Default.RecordAnswer);
    }

    private static async Task<IResult> Write(HttpContext context, string? path, Principal principal, RecordStore records)
    {
        var cancel = context.RequestAborted;
        if (RecordPath.Parse(path, out string problem) is not { } parsed)
            return Api.BadRequest(problem);
        if (!parsed.IsAllowedFor(principal) || principal.AccountId is not long accountId)
            return Api.Forbidden(RecordPath.Denied);

        var (body, refusal) = await JsonBody.ReadAsync(context.Request, BodyLimit, ApiJson.Default.RecordWrite, cancel);
        if (refusal is not null)
            return refusal;
        if (body!.Value.ValueKind == JsonValueKind.Undefined)
            return Api.BadRequest("Give the value to write (null deletes).");
        string raw = body.Value.GetRawText();
        if (System.Text.Encoding.UTF8.GetByteCount(raw) > MaxValueBytes)
            return Api.TooLarge($"The value is larger than {MaxValueBytes / 1024} KiB.");
        // The game's own check of a written value: every member name must be a valid key.
        if (RecordKeys.ValueProblem(body.Value) is { } keyProblem)
            return Api.BadRequest(keyProblem);
        try
        {
            // One name twice in an object has no single meaning: which one would be stored?
            using var strict = JsonDocument.Parse(raw, new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            return Api.BadRequest("The value holds an object with the same member name twice.");
        }

        if (body.BaseVersion is < 0)
            return Api.BadRequest("baseVersion must be a whole number of 0 or more, or null.");
        if (!Guid.TryParse(body.WriteId, out var writeId))
            return Api.BadRequest("writeId must be a UUID made by the client for this write.");

        var outcome = await records.WriteAsync(accountId, parsed.Below, JsonNode.Parse(raw), body.BaseVersion, writeId,
            BodyHash(parsed, body.BaseVersion, raw), cancel);
        return outcome switch
        {
            WriteOutcome.Applied applied => Results.Json(new WriteAnswer(applied.Version), ApiJson.Default.WriteAnswer),
            WriteOutcome.Stale stale => Results.Json(new WriteConflict(stale.Version, stale.Value), ApiJson.Default.WriteConflict,
                statusCode: StatusCodes.Status409Conflict),
            WriteOutcome.Reused => Results.Json(new WriteConflict(null, null, ReusedWriteId, WriteIdUsed: true), ApiJson.Default.WriteConflict,
                statusCode: StatusCodes.Status409Conflict),
            WriteOutcome.TooLarge large => Api.TooLarge($"The record would be larger than {large.Limit / 1024} KiB."),
            WriteOutcome.TooDeep deep => Api.BadRequest($"The record would nest deeper than {deep.Limit} levels."),
            // No version in the answer: the client does not merge and resend at once, it waits (for the game that earned the coins).
            WriteOutcome.Unaccounted coins => Results.Json(new WriteConflict(null, null,
                $"The coin balance {coins.Balance} is more than the server can account for now ({coins.Allowed}): coins come from the "
                + "first grant, verified games and the day's ad allowance. Send it again once the game that earned them is verified.",
                CoinsAllowed: coins.Allowed), ApiJson.Default.WriteConflict, statusCode: StatusCodes.Status409Conflict),
            _ => throw new InvalidOperationException("Unknown outcome of a write."),
        };
    }

    /// <summary>What a write carries, as the SHA-256 of its path, base version and value as sent: a retry sends the same.</summary>
    private static byte[] BodyHash(RecordPath path, long? baseVersion, string value) =>
        System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(
            string.Join('/', path.Keys) + "\n" + (baseVersion?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "null") + "\n" + value));
}
