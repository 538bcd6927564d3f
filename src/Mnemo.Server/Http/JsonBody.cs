using System.Buffers;
using System.Text.Json;

namespace Mnemo.Server.Http;

/// <summary>
/// Reads a request body as one JSON object, never more than a limit: the body is read in pieces
/// and refused with 413 once it passes the limit, whatever Content-Length claimed.
/// </summary>
public static class JsonBody
{
    public const int DefaultLimit = 16 * 1024;

    public const string NotUtf8 = "The request body is not UTF-8 text.";

    /// <summary>The parsed object, or the answer that refuses the body.</summary>
    public static async Task<(JsonDocument? Document, IResult? Refusal)> ReadAsync(HttpRequest request, int limit, CancellationToken cancel)
    {
        if (request.ContentLength > limit)
            return (null, TooLarge(limit));
        var buffer = ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            int length = 0;
            while (true)
            {
                int read = await request.Body.ReadAsync(buffer.AsMemory(length, limit + 1 - length), cancel);
                if (read == 0)
                    break;
                length += read;
                if (length > limit)
                    return (null, TooLarge(limit));
            }
            if (length == 0)
                return (null, Api.BadRequest("The request needs a JSON body."));
            // JSON is UTF-8 text; other bytes would fail later, where a string is read, as the server's fault.
            if (!System.Text.Unicode.Utf8.IsValid(buffer.AsSpan(0, length)))
                return (null, Api.BadRequest(NotUtf8));
            JsonDocument document;
            try
            {
                // The document keeps the memory it parses, so it gets its own copy, not the pooled buffer.
                document = JsonDocument.Parse(buffer.AsSpan(0, length).ToArray(), new JsonDocumentOptions { MaxDepth = 64 });
            }
            catch (JsonException)
            {
                return (null, Api.BadRequest("The request body is not valid JSON."));
            }
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                document.Dispose();
                return (null, Api.BadRequest("The request body must be a JSON object."));
            }
            return (document, null);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// The string member <paramref name="name"/>, or null when it is missing, not a string, or not
    /// text at all (an escaped half of a surrogate pair).
    /// </summary>
    public static string? String(JsonElement body, string name)
    {
        if (!body.TryGetProperty(name, out var value) || value.ValueKind != JsonValueKind.String)
            return null;
        try
        {
            return value.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static IResult TooLarge(int limit) =>
        Api.TooLarge($"The request body is larger than {limit / 1024} KiB.");
}
