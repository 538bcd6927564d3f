using Microsoft.Playwright;

namespace Mnemo.Web.Tests;

/// <summary>
/// Every page at a phone's and a desktop's size, light and dark, in English and Korean: checked by
/// axe-core for accessibility faults (contrast included), and photographed for a person to look at
/// (into MNEMO_WEB_SHOTS, else screenshots/ beside the tests).
/// </summary>
[Collection(WebCollection.Name)]
public sealed class LookTests(WebFixture web)
{
    private static readonly string Axe = Path.Combine(AppContext.BaseDirectory, "axe", "axe.min.js");

    public static TheoryData<int, int, string> Looks => new()
    {
        { 390, 844, "en" },
        { 390, 844, "ko" },
        { 1440, 900, "en" },
        { 1440, 900, "ko" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public async Task Every_page_passes_the_accessibility_check_light_and_dark(int width, int height, string language)
    {
        Assert.True(File.Exists(Axe), "axe.min.js is missing beside the tests: the build fetches it with npm.");
        string folder = Environment.GetEnvironmentVariable("MNEMO_WEB_SHOTS") is { Length: > 0 } shots
            ? shots
            : Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(folder);
        var pages = new (string Name, string Path)[]
        {
            ("top", "/"),
            ("search", "/?q=crowd-1"),
            ("player", "/players/" + WebFixture.Regular),
            ("game", "/games/" + web.RegularGames[^1].Id),
            ("missing", "/players/nobody-at-all"),
        };
        foreach (var scheme in new[] { ColorScheme.Light, ColorScheme.Dark })
        {
            await using var browser = await BrowserPage.OpenAsync(web, width, height, language == "ko" ? "ko-KR" : "en-US", scheme, injects: true);
            var page = browser.Page;
            foreach (var (name, path) in pages)
            {
                await browser.GoAsync(path, name == "missing" ? 404 : 200);
                await page.AddScriptTagAsync(new() { Path = Axe });
                string violations = await page.EvaluateAsync<string>("""
                    async () => {
                        const result = await axe.run(document, { resultTypes: ['violations'] });
                        return result.violations.map(v => v.id + ': ' + v.help + ' at ' + v.nodes.map(n => n.target.join(' ')).join(', ')).join('\n');
                    }
                    """);
                Assert.True(violations.Length == 0, $"{path} at {width}x{height}, {scheme}, {language}:\n{violations}");
                await page.ScreenshotAsync(new() { Path = Path.Combine(folder, $"{name}-{width}x{height}-{scheme.ToString().ToLowerInvariant()}-{language}.png"), FullPage = true });
            }
            // The missing page's 404 is the one problem the browser notes; nothing else went wrong.
            Assert.True(browser.Problems.All(p => p.Contains("404", StringComparison.Ordinal)), string.Join("\n", browser.Problems));
        }
    }
}
