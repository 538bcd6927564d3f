using System.Globalization;

namespace Mnemo.Game.Localization;

/// <summary>
/// What the host knows about the language before the game starts: the system's own, and the one the
/// settings ask for (<c>Ui:Language</c>), which wins over the system's and over the player's last choice.
/// </summary>
public sealed record LanguageChoice(Language System, Language? Setting = null)
{
    /// <summary>The codes the setting takes.</summary>
    public static readonly IReadOnlyList<string> Codes = ["en", "ko"];

    /// <summary>English, unless the culture's language is Korean.</summary>
    public static Language ForCulture(CultureInfo culture) =>
        string.Equals(culture.TwoLetterISOLanguageName, "ko", StringComparison.OrdinalIgnoreCase) ? Language.Korean : Language.English;

    /// <summary>The language of a code ("en", "ko", any case, a region after it allowed: "ko-KR"); null for any other.</summary>
    public static Language? Parse(string? code)
    {
        var text = code?.Trim() ?? "";
        var dash = text.IndexOfAny(['-', '_']);
        var language = dash < 0 ? text : text[..dash];
        if (language.Equals("en", StringComparison.OrdinalIgnoreCase))
            return Language.English;
        if (language.Equals("ko", StringComparison.OrdinalIgnoreCase))
            return Language.Korean;
        return null;
    }

    /// <summary>The code of <paramref name="language"/>.</summary>
    public static string Code(Language language) => language == Language.Korean ? "ko" : "en";

    /// <summary>The culture the resources of <paramref name="language"/> are kept under.</summary>
    public static CultureInfo Culture(Language language) => CultureInfo.GetCultureInfo(Code(language));
}
