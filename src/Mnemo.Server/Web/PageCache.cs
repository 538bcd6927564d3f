using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

namespace Mnemo.Server.Web;

/// <summary>
/// Pages answer with an ETag of their bytes: a browser that has the page as it stands gets 304 and
/// no body. They may be kept only briefly (<see cref="MaxAge"/>), so a new verified best shows
/// within seconds; the page differs by language, so caches keep one copy per Accept-Language.
/// </summary>
public static class PageCache
{
    public static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(5);

    private static readonly object Missing = new();

    /// <summary>
    /// Marks the page as one about nothing that exists (no such player or game): it is sent, as
    /// rendered, with 404. The renderer itself sends no body with a 404 set while it renders.
    /// </summary>
    public static void MarkMissing(HttpContext context) => context.Items[Missing] = true;

    public static async Task Handle(HttpContext context, Func<Task> next)
    {
        var response = context.Response;
        var original = response.Body;
        using var buffer = new MemoryStream();
        response.Body = buffer;
        try
        {
            await next();
        }
        finally
        {
            response.Body = original;
        }
        if (response.StatusCode == StatusCodes.Status200OK && context.Items.ContainsKey(Missing))
            response.StatusCode = StatusCodes.Status404NotFound;
        if (response.StatusCode == StatusCodes.Status200OK)
        {
            var tag = new EntityTagHeaderValue("\"" + Convert.ToBase64String(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length))[..16]) + "\"");
            response.Headers.ETag = tag.ToString();
            response.Headers.CacheControl = $"public, max-age={(int)MaxAge.TotalSeconds}";
            response.Headers.Vary = "Accept-Language";
            if (EntityTagHeaderValue.TryParseList(context.Request.Headers.IfNoneMatch, out var asked)
                && asked.Any(t => t.Compare(tag, useStrongComparison: false) || t.Equals(EntityTagHeaderValue.Any)))
            {
                response.StatusCode = StatusCodes.Status304NotModified;
                response.ContentLength = null;
                response.Headers.Remove(HeaderNames.ContentType);
                return;
            }
        }
        else
        {
            response.Headers.CacheControl = "no-store";
        }
        response.ContentLength = buffer.Length;
        if (!HttpMethods.IsHead(context.Request.Method))
        {
            buffer.Position = 0;
            await buffer.CopyToAsync(original, context.RequestAborted);
        }
    }
}
