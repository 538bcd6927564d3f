using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The one-time server authentication codes that the game-services client issues at sign-in and the
/// cloud authentication service consumes. Only a hash of each code is kept, so the book itself never
/// holds a usable code; a code works once, and only until it expires.
/// </summary>
public sealed class AuthCodeBook(TimeProvider clock, TimeSpan lifetime)
{
    private readonly ConcurrentDictionary<string, (string Player, DateTimeOffset Expires)> _codes = new();

    /// <summary>A fresh code for <paramref name="player"/>: 32 random bytes, base64url.</summary>
    public string Issue(string player)
    {
        var now = clock.GetUtcNow();
        foreach (var (key, entry) in _codes)
        {
            if (entry.Expires <= now)
                _codes.TryRemove(key, out _);
        }
        string code = Base64Url(RandomNumberGenerator.GetBytes(32));
        _codes[Key(code)] = (player, now + lifetime);
        return code;
    }

    /// <summary>Consumes <paramref name="code"/>; gives the player it was issued to, or the reason it is refused.</summary>
    public bool TryRedeem(string? code, out string player, out string error)
    {
        player = "";
        error = "";
        if (string.IsNullOrEmpty(code))
        {
            error = "No server authentication code was given.";
            return false;
        }
        if (!_codes.TryRemove(Key(code), out var entry))
        {
            error = "The server authentication code is not valid or was already used.";
            return false;
        }
        if (entry.Expires <= clock.GetUtcNow())
        {
            error = "The server authentication code has expired.";
            return false;
        }
        player = entry.Player;
        return true;
    }

    private static string Key(string code) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(code)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
