using Microsoft.Playwright;

namespace Mnemo.Web.Tests;

/// <summary>
/// A page in a fresh browser context (no cookies, nothing cached) of a given size, colour scheme and
/// language, that notes every console error, script error and dialog the pages cause.
/// </summary>
public sealed class BrowserPage : IAsyncDisposable
{
    private readonly IBrowserContext _context;

    private BrowserPage(IBrowserContext context, IPage page)
    {
        _context = context;
        Page = page;
        page.Console += (_, message) =>
        {
            if (message.Type is "error" or "warning")
                Problems.Add($"console {message.Type}: {message.Text}");
        };
        page.PageError += (_, error) => Problems.Add("script error: " + error);
        page.Dialog += async (_, dialog) =>
        {
            Problems.Add("dialog: " + dialog.Message);
            await dialog.DismissAsync();
        };
        page.RequestFailed += (_, request) => Problems.Add($"request failed: {request.Url} {request.Failure}");
    }

    public IPage Page { get; }

    /// <summary>Everything that went wrong in the pages so far.</summary>
    public List<string> Problems { get; } = [];

    public static async Task<BrowserPage> OpenAsync(WebFixture web, int width = 1440, int height = 900, string locale = "en-US",
        ColorScheme scheme = ColorScheme.Dark, bool javaScript = true, bool injects = false)
    {
        var context = await web.Browser.NewContextAsync(new BrowserNewContextOptions
        {
            BaseURL = web.Address.ToString(),
            ViewportSize = new ViewportSize { Width = width, Height = height },
            Locale = locale,
            ColorScheme = scheme,
            // The pages need no script; off, they are read as a reader without it reads them.
            JavaScriptEnabled = javaScript,
            // The pages' policy allows no script at all; a test that injects its checker must pass it by.
            BypassCSP = injects,
        });
        context.SetDefaultTimeout(30_000);
        return new BrowserPage(context, await context.NewPageAsync());
    }

    /// <summary>Opens an address of the server and waits for its fonts; fails on any answer but 200.</summary>
    public async Task GoAsync(string path, int status = 200)
    {
        var response = await Page.GotoAsync(path);
        Assert.Equal(status, response!.Status);
        // The rounded font is asked for by the first glyph that needs it; the picture waits until it is in.
        await Page.EvaluateAsync("async () => { await document.fonts.load('700 16px \"Mnemo Round\"', 'Mnemo 가'); await document.fonts.ready; }");
    }

    /// <summary>No console error, script error, dialog or failed request happened.</summary>
    public void AssertClean() => Assert.True(Problems.Count == 0, string.Join("\n", Problems));

    public async ValueTask DisposeAsync() => await _context.DisposeAsync();
}
