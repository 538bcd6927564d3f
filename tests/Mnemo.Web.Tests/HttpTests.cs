using System.Net;
using System.Net.Http.Headers;
using Microsoft.Extensions.DependencyInjection;
using Mnemo.Server.Tests;
using Mnemo.Server.Web;

namespace Mnemo.Web.Tests;

/// <summary>
/// The pages as HTTP: what every answer carries (a policy with no script, no cookie), their ETags and
/// brief caching, the stylesheet and fonts, and what a hostile or careless address gets.
/// </summary>
[Collection(WebCollection.Name)]
public sealed class HttpTests(WebFixture web)
{
    [Fact]
    public async Task An_unchanged_page_costs_a_304_and_a_new_verified_best_changes_it_at_once()
    {
        using var http = web.NewClient();
        string path = "/players/" + WebFixture.Korean;
        using var first = await http.GetAsync(path);
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        var tag = first.Headers.ETag!;
        Assert.Equal(TimeSpan.FromSeconds(5), first.Headers.CacheControl!.MaxAge);
        Assert.Contains("Accept-Language", first.Headers.Vary);

        using var again = new HttpRequestMessage(HttpMethod.Get, path);
        again.Headers.IfNoneMatch.Add(tag);
        using var unchanged = await http.SendAsync(again);
        Assert.Equal(HttpStatusCode.NotModified, unchanged.StatusCode);
        Assert.Empty(await unchanged.Content.ReadAsByteArrayAsync());
        // Another language is another page.
        using var korean = new HttpRequestMessage(HttpMethod.Get, path);
        korean.Headers.IfNoneMatch.Add(tag);
        korean.Headers.AcceptLanguage.Add(new StringWithQualityHeaderValue("ko"));
        Assert.Equal(HttpStatusCode.OK, (await http.SendAsync(korean)).StatusCode);

        // A new verified game of the player's: the page that was current is no longer.
        var (name, token) = await web.NewPlayerAsync("late-" + Guid.NewGuid().ToString("N")[..8]);
        using var api = new Api(web.NewClient());
        await web.PlayVerifiedAsync(api, token, levels: 1);
        using var before = await http.GetAsync("/players/" + name);
        using var oneMore = new HttpRequestMessage(HttpMethod.Get, "/players/" + name);
        oneMore.Headers.IfNoneMatch.Add(before.Headers.ETag!);
        await web.PlayVerifiedAsync(api, token, levels: 3);
        using var after = await http.SendAsync(oneMore);
        Assert.Equal(HttpStatusCode.OK, after.StatusCode);
        Assert.NotEqual(before.Headers.ETag, after.Headers.ETag);
    }

    [Theory]
    [InlineData("/")]
    [InlineData("/?page=2")]
    [InlineData("/players/regular-player")]
    [InlineData("/web/site.css")]
    [InlineData("/players/nobody-at-all")]
    public async Task Every_answer_forbids_scripts_and_sets_no_cookie(string path)
    {
        using var http = web.NewClient();
        using var answer = await http.GetAsync(path);
        Assert.Equal(WebPages.ContentSecurityPolicy, string.Join(' ', answer.Headers.GetValues("Content-Security-Policy")));
        Assert.DoesNotContain("script-src", WebPages.ContentSecurityPolicy);
        Assert.Equal("nosniff", string.Join(' ', answer.Headers.GetValues("X-Content-Type-Options")));
        Assert.False(answer.Headers.Contains("Set-Cookie"));
        Assert.DoesNotContain("<script", await answer.Content.ReadAsStringAsync(), StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task The_stylesheet_and_the_games_fonts_are_served_with_their_licence()
    {
        using var http = web.NewClient();
        foreach (var (path, type) in new[] { ("/web/site.css", "text/css"), ("/web/fonts/NanumSquareRoundB.ttf", "font/ttf"), ("/web/icon.png", "image/png"), ("/web/fonts/OFL.txt", "text/plain") })
        {
            using var answer = await http.GetAsync(path);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal(type, answer.Content.Headers.ContentType!.MediaType);
            Assert.NotNull(answer.Headers.ETag);
        }
        Assert.Contains("SIL Open Font License", await http.GetStringAsync("/web/fonts/OFL.txt"));
    }

    // What a careless or hostile address gets: a page (or a plain 404), never a failure of the server.
    [Theory]
    [InlineData("/?page=0", 200)]
    [InlineData("/?page=-3", 200)]
    [InlineData("/?page=abc", 200)]
    [InlineData("/?page=99999999999", 200)]
    [InlineData("/?page=40000000", 200)]
    [InlineData("/?page=1&page=2", 200)]
    [InlineData("/?q=%00", 200)]
    [InlineData("/?q=%ED%A0%80", 200)]
    [InlineData("/?q=%27%3B%20DROP%20TABLE%20accounts%3B--", 200)]
    [InlineData("/?q=%25", 200)]
    [InlineData("/?lang=xx", 200)]
    [InlineData("/players/%00", 400)]
    [InlineData("/players/%ED%A0%80", 404)]
    [InlineData("/games/not-a-game", 404)]
    [InlineData("/games/00000000-0000-0000-0000-000000000000", 404)]
    public async Task Odd_addresses_get_a_page_not_a_fault(string path, int status)
    {
        using var http = web.NewClient();
        using var answer = await http.GetAsync(path);
        Assert.Equal(status, (int)answer.StatusCode);
        // A NUL in the path is refused by the web server itself, before any page.
        if (status == 400)
            return;
        Assert.Equal("text/html", answer.Content.Headers.ContentType!.MediaType);
        Assert.Contains("<html lang=\"en\">", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task A_long_search_and_a_game_that_was_refused_or_never_played_find_nothing()
    {
        using var http = web.NewClient();
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/?q=" + new string('x', 5_000))).StatusCode);
        await using var data = Npgsql.NpgsqlDataSource.Create(web.ConnectionString);
        await using var ids = data.CreateCommand("SELECT id FROM games WHERE state <> 2");
        await using var reader = await ids.ExecuteReaderAsync();
        int others = 0;
        while (await reader.ReadAsync())
        {
            others++;
            Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync("/games/" + reader.GetGuid(0))).StatusCode);
        }
        Assert.True(others >= 1, "the refused game is there");
        // The store itself says the same.
        Assert.Null(await web.Services.GetRequiredService<WebStore>().GameAsync(Guid.NewGuid(), default));
    }
}
