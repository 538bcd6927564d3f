using System.Text.RegularExpressions;
using Microsoft.Playwright;

namespace Mnemo.Web.Tests;

/// <summary>
/// The leaderboard's pages in Chromium against the real server and its verified games: the rows the
/// leaderboard ranks, paging, search, a player's and a game's page, the keyboard, the languages,
/// and a hostile name shown as text.
/// </summary>
[Collection(WebCollection.Name)]
public sealed partial class PageTests(WebFixture web)
{
    [Fact]
    public async Task The_top_pages_list_the_verified_bests_in_the_leaderboards_order_fifty_a_page()
    {
        // The leaderboard's own order, from its API, with the best that has no verified game left out.
        using var http = web.NewClient();
        var top = System.Text.Json.Nodes.JsonNode.Parse(await http.GetStringAsync($"/v1/leaderboards/{WebFixture.Board}/top?limit=100"))!;
        var ranked = top["rows"]!.AsArray().Select(r => (Name: r!["name"]!.GetValue<string>(), Game: r["gameId"]?.GetValue<string>())).ToList();
        Assert.Equal(WebFixture.Unverified, ranked[0].Name);
        var expected = ranked.Select((r, i) => (Rank: i + 1, r.Name, r.Game)).Where(r => r.Game is not null).ToList();

        await using var browser = await BrowserPage.OpenAsync(web, javaScript: false);
        var page = browser.Page;
        await browser.GoAsync("/");
        var first = await RowsAsync(page);
        // Page 1 holds ranks 1 to 50, and rank 1 is the best with no verified game: 49 rows show.
        Assert.Equal(expected.Where(r => r.Rank <= 50).Select(r => (r.Rank.ToString(), r.Name)), first.Select(r => (r.Rank, r.Name)));
        Assert.DoesNotContain(WebFixture.Unverified, await page.InnerTextAsync("main"));
        Assert.Equal($"/games/{expected[0].Game}", await page.GetAttributeAsync("tbody tr:first-child a[href^='/games/']", "href"));

        await page.GetByRole(AriaRole.Link, new() { Name = "Next", Exact = true }).ClickAsync();
        Assert.EndsWith("/?page=2", page.Url);
        var second = await RowsAsync(page);
        Assert.Equal(expected.Where(r => r.Rank > 50).Select(r => (r.Rank.ToString(), r.Name)), second.Select(r => (r.Rank, r.Name)));
        Assert.Equal(0, await page.GetByRole(AriaRole.Link, new() { Name = "Next", Exact = true }).CountAsync());
        browser.AssertClean();
    }

    [Fact]
    public async Task The_keyboard_alone_finds_a_player_by_the_start_of_the_name_and_opens_the_players_page()
    {
        await using var browser = await BrowserPage.OpenAsync(web);
        var page = browser.Page;
        await browser.GoAsync("/");

        // The first stop is the way past the header; every stop shows where the focus is.
        await page.Keyboard.PressAsync("Tab");
        Assert.Equal("Skip to the content", await FocusedTextAsync(page));
        Assert.NotEqual("none", await page.EvaluateAsync<string>("() => getComputedStyle(document.activeElement).outlineStyle"));
        while (await page.EvaluateAsync<string>("() => document.activeElement.id") != "q")
            await page.Keyboard.PressAsync("Tab");
        await page.Keyboard.TypeAsync("REGULAR-p");
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync(new Regex(@"\?q=REGULAR-p$"));
        Assert.Equal([WebFixture.Regular], (await RowsAsync(page)).Select(r => r.Name));

        while (await FocusedTextAsync(page) != WebFixture.Regular)
            await page.Keyboard.PressAsync("Tab");
        Assert.NotEqual("none", await page.EvaluateAsync<string>("() => getComputedStyle(document.activeElement).outlineStyle"));
        await page.Keyboard.PressAsync("Enter");
        await page.WaitForURLAsync("**/players/" + WebFixture.Regular);
        Assert.Equal(WebFixture.Regular, await page.InnerTextAsync("h1"));

        // A search that finds no one says so.
        await browser.GoAsync("/?q=nobody-by-this-name");
        Assert.Contains("No player with a verified score", await page.InnerTextAsync("main"));
        browser.AssertClean();
    }

    [Fact]
    public async Task A_players_page_shows_the_best_rank_and_share_and_only_the_verified_games_plotted_over_time()
    {
        await using var browser = await BrowserPage.OpenAsync(web);
        var page = browser.Page;
        await browser.GoAsync("/players/" + WebFixture.Regular);

        long best = web.RegularGames.Max(g => g.Score);
        var facts = await page.InnerTextAsync(".facts");
        Assert.Contains(best.ToString(), facts);
        Assert.Matches(@"\d+ of \d+", facts);
        Assert.Matches(@"top \d+ %", facts);

        // Three verified games, newest first; the refused fourth is nowhere.
        var scores = await page.Locator("table.games tbody tr td:nth-child(2)").AllInnerTextsAsync();
        Assert.Equal(web.RegularGames.Select(g => g.Score.ToString()).Reverse(), scores.Select(s => s.Trim()));
        var levels = await page.Locator("table.games tbody tr td:nth-child(3)").AllInnerTextsAsync();
        Assert.All(levels, level => Assert.True(int.Parse(level) >= 1));
        Assert.All(await page.Locator("table.games tbody tr td:nth-child(4) time").AllInnerTextsAsync(), length => Assert.Matches(@"^\d+:\d\d$", length));
        Assert.Equal(3, await page.Locator("figure.plot svg.wide circle").CountAsync());
        Assert.Equal(3, await page.Locator("a[href^='/games/']").CountAsync());

        // A game's page from there: its summary, and the link that opens it in the game.
        await page.Locator("table.games tbody tr:last-child a").ClickAsync();
        var (id, score) = web.RegularGames[0];
        await page.WaitForURLAsync("**/games/" + id);
        Assert.Contains(score.ToString(), await page.InnerTextAsync(".facts"));
        var watch = page.GetByRole(AriaRole.Link, new() { Name = "Watch in Mnemo" });
        Assert.Equal($"mnemo://watch?server={Uri.EscapeDataString(web.Address.ToString().TrimEnd('/'))}&game={id}", await watch.GetAttributeAsync("href"));
        browser.AssertClean();
    }

    [Fact]
    public async Task A_name_made_of_markup_shows_as_text_and_runs_nothing()
    {
        await using var browser = await BrowserPage.OpenAsync(web);
        var page = browser.Page;
        foreach (string path in new[] { "/?page=1", "/?page=2", "/?q=" + Uri.EscapeDataString("<scr"), "/players/" + Uri.EscapeDataString(WebFixture.Hostile) })
        {
            await browser.GoAsync(path);
            if (path.StartsWith("/players/", StringComparison.Ordinal))
                Assert.Equal(WebFixture.Hostile, await page.InnerTextAsync("h1"));
            else if ((await RowsAsync(page)).Any(r => r.Name == WebFixture.Hostile))
                Assert.Equal("/players/" + Uri.EscapeDataString(WebFixture.Hostile), await page.GetByRole(AriaRole.Link, new() { Name = WebFixture.Hostile, Exact = true }).GetAttributeAsync("href"));
            // Not one script on any page: the name did not become one.
            Assert.Equal(0, await page.EvaluateAsync<int>("() => document.scripts.length"));
        }
        browser.AssertClean();
    }

    [Fact]
    public async Task Korean_follows_the_browsers_language_and_the_switch_keeps_its_choice_from_page_to_page()
    {
        await using var browser = await BrowserPage.OpenAsync(web, locale: "ko-KR");
        var page = browser.Page;
        await browser.GoAsync("/");
        Assert.Equal("ko", await page.GetAttributeAsync("html", "lang"));
        Assert.Equal("상위 플레이어", await page.InnerTextAsync("h1"));
        Assert.Contains("순위", await page.InnerTextAsync("thead"));

        await page.GetByRole(AriaRole.Link, new() { Name = "English" }).ClickAsync();
        Assert.Equal("en", await page.GetAttributeAsync("html", "lang"));
        Assert.Equal("Top players", await page.InnerTextAsync("h1"));
        // The choice travels in the links, with no cookie: the next page and a player's page stay English.
        await page.GetByRole(AriaRole.Link, new() { Name = "Next", Exact = true }).ClickAsync();
        Assert.Contains("lang=en", page.Url);
        await page.Locator("tbody a[href^='/players/']").First.ClickAsync();
        Assert.Equal("en", await page.GetAttributeAsync("html", "lang"));
        Assert.Empty(await page.Context.CookiesAsync());

        await browser.GoAsync("/players/" + Uri.EscapeDataString(WebFixture.Korean) + "?lang=ko");
        Assert.Equal(WebFixture.Korean, await page.InnerTextAsync("h1"));
        Assert.Contains("최고 점수", await page.InnerTextAsync(".facts"));
        browser.AssertClean();
    }

    private static async Task<string> FocusedTextAsync(IPage page) =>
        (await page.EvaluateAsync<string>("() => document.activeElement.innerText ?? ''")).Trim();

    // The rows of the page's leaderboard table: rank and name.
    private static async Task<List<(string Rank, string Name)>> RowsAsync(IPage page)
    {
        var rows = new List<(string, string)>();
        foreach (var row in await page.Locator("table.board tbody tr").AllAsync())
            rows.Add(((await row.Locator("td.rank").InnerTextAsync()).Trim(), (await row.Locator("th.name").InnerTextAsync()).Trim()));
        return rows;
    }
}
