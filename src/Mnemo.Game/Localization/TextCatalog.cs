using System.Collections.Frozen;
using System.Resources;

namespace Mnemo.Game.Localization;

/// <summary>
/// The interface's texts of each language, read once from the resources built into the game
/// (<c>Strings.resx</c>, English, and <c>Strings.ko.resx</c>) and kept as a table: a lookup costs a
/// dictionary read, never a resource probe.
/// </summary>
internal static class TextCatalog
{
    public const string BaseName = "Mnemo.Game.Localization.Strings";

    private static readonly Lazy<CultureLocalizer> _localizer = new(() =>
    {
        var assembly = typeof(TextCatalog).Assembly;
        return new CultureLocalizer(new ResourceManager(BaseName, assembly), assembly, BaseName);
    });

    private static readonly Lazy<FrozenDictionary<string, string>> _english = new(() => Own(Language.English));

    // Korean falls back to English for a key it lacks; the key check in the tests makes sure none does.
    private static readonly Lazy<FrozenDictionary<string, string>> _korean = new(() =>
    {
        var all = new Dictionary<string, string>(_english.Value, StringComparer.Ordinal);
        foreach (var (key, text) in Own(Language.Korean))
            all[key] = text;
        return all.ToFrozenDictionary(StringComparer.Ordinal);
    });

    /// <summary>The texts <paramref name="language"/> shows.</summary>
    public static FrozenDictionary<string, string> Of(Language language) => language == Language.Korean ? _korean.Value : _english.Value;

    /// <summary>The texts the resource file of <paramref name="language"/> holds itself, without falling back.</summary>
    public static FrozenDictionary<string, string> Own(Language language) =>
        _localizer.Value.All(LanguageChoice.Culture(language), withParents: false)
            .ToFrozenDictionary(s => s.Name, s => s.Value, StringComparer.Ordinal);
}
