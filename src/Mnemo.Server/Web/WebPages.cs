using System.Globalization;
using Microsoft.AspNetCore.Localization;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Mnemo.Server.Web.Pages;

namespace Mnemo.Server.Web;

/// <summary>
/// The leaderboard as web pages anyone can open: Razor components rendered on the server (no
/// script at all), in English or Korean, with the game's colours and fonts from <c>/web/</c>.
/// Every answer carries a content security policy that allows no script and only this server's
/// stylesheet and fonts; reading needs no cookie.
/// </summary>
public static class WebPages
{
    /// <summary>The pages' languages, the first the default.</summary>
    public static readonly string[] Languages = ["en", "ko"];

    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; font-src 'self'; img-src 'self'; form-action 'self'; base-uri 'none'; frame-ancestors 'none'";

    /// <summary>Where the stylesheet, the fonts and their licence are served from.</summary>
    public const string SitePath = "/web";

    public static void AddServices(IServiceCollection services)
    {
        services.AddRazorComponents();
        // Korean and every other script written as it is, not as character references; what HTML
        // reserves is encoded all the same.
        services.Configure<Microsoft.Extensions.WebEncoders.WebEncoderOptions>(options =>
            options.TextEncoderSettings = new System.Text.Encodings.Web.TextEncoderSettings(System.Text.Unicode.UnicodeRanges.All));
        services.AddLocalization();
        services.AddSingleton<WebStore>();
    }

    /// <summary>True for the addresses of the pages themselves (not their stylesheet or fonts, nor the API).</summary>
    public static bool IsPage(PathString path) =>
        path == "/" || path.StartsWithSegments("/players") || path.StartsWithSegments("/games");

    /// <summary>The headers every answer carries, and the pages' language and cache.</summary>
    public static void Use(WebApplication app)
    {
        app.Use(static (context, next) =>
        {
            var headers = context.Response.Headers;
            headers.ContentSecurityPolicy = ContentSecurityPolicy;
            headers.XContentTypeOptions = "nosniff";
            headers["Referrer-Policy"] = "same-origin";
            return next();
        });
        var cultures = Languages.Select(CultureInfo.GetCultureInfo).ToList();
        var localization = new RequestLocalizationOptions
        {
            DefaultRequestCulture = new RequestCulture(Languages[0]),
            SupportedCultures = cultures,
            SupportedUICultures = cultures,
            FallBackToParentCultures = true,
            FallBackToParentUICultures = true,
            // The switch's query first, then the browser's languages; never a cookie.
            RequestCultureProviders =
            [
                new QueryStringRequestCultureProvider { QueryStringKey = PageLinks.LanguageKey, UIQueryStringKey = PageLinks.LanguageKey },
                new AcceptLanguageHeaderRequestCultureProvider(),
            ],
        };
        app.UseWhen(context => IsPage(context.Request.Path) && (HttpMethods.IsGet(context.Request.Method) || HttpMethods.IsHead(context.Request.Method)),
            branch =>
            {
                branch.UseRequestLocalization(localization);
                branch.Use(PageCache.Handle);
            });

        string site = Path.Combine(AppContext.BaseDirectory, "web");
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".ttf"] = "font/ttf";
        app.UseStaticFiles(new StaticFileOptions
        {
            RequestPath = SitePath,
            FileProvider = Directory.Exists(site) ? new PhysicalFileProvider(site) : new NullFileProvider(),
            ContentTypeProvider = types,
            // Revalidated by their ETag after an hour: a new release's stylesheet reaches browsers the same day.
            OnPrepareResponse = file => file.Context.Response.Headers.CacheControl = "public, max-age=3600",
        });
    }

    public static void Map(WebApplication app) =>
        // Pages that only read: no form posts to them, so no antiforgery token (nor its cookie).
        app.MapRazorComponents<App>().DisableAntiforgery();
}
