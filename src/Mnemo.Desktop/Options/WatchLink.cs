using Mnemo.Services.Remote;

namespace Mnemo.Desktop.Options;

/// <summary>
/// A link that opens a game of a server to watch, as the server's web pages give it:
/// <c>mnemo://watch?server=https%3A%2F%2Fmnemo.example.org&amp;game=&lt;id&gt;</c>. The program,
/// started with one, plays against that server (the same rule as --server: plain HTTP only to this
/// machine) and opens the game as its leaderboard's rows do.
/// </summary>
public sealed record WatchLink(Uri Server, Guid Game)
{
    public const string Scheme = "mnemo";

    /// <summary>True for an argument that is meant as such a link (whether or not it is a good one).</summary>
    public static bool IsLink(string argument) => argument.StartsWith(Scheme + ":", StringComparison.OrdinalIgnoreCase);

    /// <summary>The link's server and game; a <see cref="UsageException"/> with one sentence when it is not a link this program opens.</summary>
    public static WatchLink Parse(string text)
    {
        string shown = Echo.Of(text);
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme != Scheme || !uri.Host.Equals("watch", StringComparison.OrdinalIgnoreCase)
            || uri.AbsolutePath is not ("" or "/"))
            throw new UsageException($"'{shown}' is not a link this program opens; expected mnemo://watch?server=URL&game=ID");
        string? server = null, game = null;
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=');
            string key = eq < 0 ? pair : pair[..eq];
            string value = eq < 0 ? "" : Uri.UnescapeDataString(pair[(eq + 1)..].Replace('+', ' '));
            // A later server's links may say more; what this program does not know it leaves alone.
            if (key is not ("server" or "game"))
                continue;
            if ((key == "server" ? server : game) is not null)
                throw new UsageException($"the link '{shown}' names its {key} twice");
            if (key == "server")
                server = value;
            else
                game = value;
        }
        if (string.IsNullOrWhiteSpace(server))
            throw new UsageException($"the link '{shown}' names no server (server=URL)");
        if (!Guid.TryParseExact(game ?? "", "D", out var id))
            throw new UsageException($"the link '{shown}' names no game (game=ID, a game's id as the server's pages show it)");
        var address = ServerAddress.Parse(server, out string? problem);
        if (problem is not null)
            throw new UsageException($"the link '{shown}' cannot be opened: {problem}");
        return new WatchLink(address, id);
    }
}
