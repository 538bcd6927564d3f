using System.Globalization;
using Microsoft.AspNetCore.WebUtilities;

namespace Mnemo.Server.Web;

/// <summary>
/// The addresses the pages link to. A language chosen with the switch (the query's <c>lang</c>)
/// travels in every link, so that it holds from page to page with no cookie; without one, each
/// page follows the browser's Accept-Language.
/// </summary>
public sealed class PageLinks
{
    public const string LanguageKey = "lang";

    private PageLinks(string? chosen, string language, string path, IReadOnlyDictionary<string, string> query, string server)
    {
        Chosen = chosen;
        Language = language;
        _path = path;
        _query = query;
        Server = server;
    }

    private readonly string _path;
    private readonly IReadOnlyDictionary<string, string> _query;

    /// <summary>The language the query chose ("en", "ko"), or null when the browser's choice is followed.</summary>
    public string? Chosen { get; }

    /// <summary>The page's language, as <c>lang</c> of the html element says it.</summary>
    public string Language { get; }

    /// <summary>This server's address for the game's links: the setting Server:PublicAddress, else the address the request came to.</summary>
    public string Server { get; }

    public static PageLinks For(HttpContext context, ServerSettings settings)
    {
        var request = context.Request;
        string? chosen = request.Query[LanguageKey].ToString() is var lang && WebPages.Languages.Contains(lang) ? lang : null;
        var query = new Dictionary<string, string>();
        foreach (var (key, value) in request.Query)
        {
            if (key != LanguageKey && value.Count == 1)
                query[key] = value.ToString();
        }
        string server = settings.PublicAddress is { Length: > 0 } given
            ? given.TrimEnd('/')
            : $"{request.Scheme}://{request.Host.ToUriComponent()}{request.PathBase.ToUriComponent()}";
        return new PageLinks(chosen, CultureInfo.CurrentUICulture.TwoLetterISOLanguageName, request.Path.ToUriComponent(), query, server);
    }

    /// <summary>The leaderboard's page <paramref name="page"/>.</summary>
    public string Top(int page = 1) => With("/", page > 1 ? new() { ["page"] = page.ToString(CultureInfo.InvariantCulture) } : []);

    public string Player(string name) => With("/players/" + Uri.EscapeDataString(name), []);

    public string Game(Guid id) => With("/games/" + id.ToString("D"), []);

    /// <summary>This very page in another language: the same path and query, <c>lang</c> set.</summary>
    public string InLanguage(string language)
    {
        var query = new Dictionary<string, string>(_query) { [LanguageKey] = language };
        return QueryHelpers.AddQueryString(_path, query!);
    }

    /// <summary>The link that opens the game in Mnemo, watching it.</summary>
    public string Watch(Guid id) =>
        "mnemo://watch?server=" + Uri.EscapeDataString(Server) + "&game=" + id.ToString("D");

    private string With(string path, Dictionary<string, string> query)
    {
        if (Chosen is not null)
            query[LanguageKey] = Chosen;
        return query.Count == 0 ? path : QueryHelpers.AddQueryString(path, query!);
    }
}
