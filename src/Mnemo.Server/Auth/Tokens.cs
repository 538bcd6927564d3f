using System.Security.Cryptography;
using System.Text;

namespace Mnemo.Server.Auth;

/// <summary>Bearer tokens and one-time codes: 32 random bytes, base64url; stored only as their SHA-256.</summary>
public static class Tokens
{
    public static string New() => Base64Url(RandomNumberGenerator.GetBytes(32));

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>The token of an "Authorization: Bearer …" header, or null.</summary>
    public static string? FromHeader(HttpRequest request)
    {
        string? header = request.Headers.Authorization;
        const string scheme = "Bearer ";
        if (header is null || !header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        string token = header[scheme.Length..].Trim();
        // A real token is 43 characters; anything far longer is refused before it is hashed.
        return token.Length is > 0 and <= 256 ? token : null;
    }

    public static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
