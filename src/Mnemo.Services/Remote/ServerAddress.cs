using System.Net;

namespace Mnemo.Services.Remote;

/// <summary>
/// The address of a Mnemo server, and the rule for what may travel to it. Passwords and tokens go
/// over HTTPS to any server, and over plain HTTP only to this machine (a loopback address), where no
/// one else can listen in.
/// </summary>
public static class ServerAddress
{
    /// <summary>The address as a base URI ending in "/", or the reason it cannot be used, as a sentence.</summary>
    public static Uri Parse(string text, out string? problem)
    {
        problem = null;
        if (!Uri.TryCreate(text?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"'{text}' is not a server address; expected one such as https://mnemo.example.org or http://127.0.0.1:5000.";
            return new Uri("http://127.0.0.1/");
        }
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            problem = $"The server address '{text}' may not hold a user name, a query or a fragment.";
            return new Uri("http://127.0.0.1/");
        }
        if (!MaySendSecrets(uri))
            problem = InsecureMessage(uri);
        var path = uri.AbsolutePath.EndsWith('/') ? uri.AbsolutePath : uri.AbsolutePath + "/";
        return new UriBuilder(uri) { Path = path }.Uri;
    }

    /// <summary>True when a password or token may be sent to <paramref name="uri"/>: over HTTPS, or over HTTP to a loopback address.</summary>
    public static bool MaySendSecrets(Uri uri) =>
        uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri));

    /// <summary>True for localhost, 127.0.0.0/8 and ::1.</summary>
    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));

    /// <summary>What the player and the log are told when a secret would go over plain HTTP to another machine.</summary>
    public static string InsecureMessage(Uri uri) =>
        $"The server {uri.GetLeftPart(UriPartial.Authority)} uses plain HTTP to another machine: passwords and sign-in tokens are sent only over HTTPS, or over HTTP to this machine (127.0.0.1, ::1 or localhost).";
}
