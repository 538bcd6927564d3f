using System.Buffers;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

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
    /// The body as the API's record <typeparamref name="T"/> (its JSON made at compile time), or the
    /// answer that refuses it: besides what <see cref="ReadAsync(HttpRequest, int, CancellationToken)"/>
    /// refuses, a member of the wrong kind, named in the answer.
    /// </summary>
    public static async Task<(T? Body, IResult? Refusal)> ReadAsync<T>(HttpRequest request, int limit, JsonTypeInfo<T> shape, CancellationToken cancel)
        where T : class
    {
        var (document, refusal) = await ReadAsync(request, limit, cancel);
        if (refusal is not null)
            return (null, refusal);
        using (document)
        {
            try
            {
                return (document!.RootElement.Deserialize(shape), null);
            }
            catch (JsonException e)
            {
                return (null, Api.BadRequest($"The request body's {e.Path ?? "$"} is not of the right kind, or not text."));
            }
            catch (InvalidOperationException)
            {
                // A string member with an escaped half of a surrogate pair: not text.
                return (null, Api.BadRequest("The request body holds a string that is not text."));
            }
        }
    }

    private static IResult TooLarge(int limit) =>
        Api.TooLarge($"The request body is larger than {limit / 1024} KiB.");
}
