using System.Collections.Frozen;
using System.Globalization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Storage;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Localization;

/// <summary>
/// The interface's words in the language shown, one per engine (<see cref="Of"/>). The language is
/// the setting's when it names one, else the player's last choice in the settings panel, else the
/// system's. Switching it rewrites every label that shows one of these texts, at once.
/// </summary>
public sealed class GameTexts
{
    /// <summary>The preference that keeps the player's choice: 0 none yet, 1 English, 2 Korean.</summary>
    public const string LanguageKey = "Language";

    private readonly Engine _engine;
    private FrozenDictionary<string, string> _texts;

    // Texts with one number filled in, kept once made, in the language shown: the skin shop's "N more
    // coins needed" changes at every coin earned in play, and would otherwise be formatted anew each
    // time. The ranges a screen prepared at its load are made again after a switch of language.
    private readonly Dictionary<(string Key, int Number), string> _numbered = new();
    private readonly List<(string Key, int First, int Last)> _prepared = new();

    private GameTexts(Engine engine, Language language)
    {
        _engine = engine;
        Language = language;
        _texts = TextCatalog.Of(language);
    }

    public Language Language { get; private set; }

    /// <summary>Raised after the language changed and the labels were rewritten.</summary>
    public event Action<Language>? Changed;

    /// <summary>The texts of <paramref name="engine"/>; English on an engine the game was not installed on.</summary>
    public static GameTexts Of(Engine engine)
    {
        if (engine.Services.Get<GameTexts>() is { } texts)
            return texts;
        texts = new GameTexts(engine, Language.English);
        engine.Services.Set(texts);
        return texts;
    }

    /// <summary>Sets up <paramref name="engine"/>'s texts in the language <paramref name="choice"/> and the player's preference give.</summary>
    internal static GameTexts Install(Engine engine, LanguageChoice choice)
    {
        var texts = new GameTexts(engine, Resolve(choice, engine.Preferences));
        engine.Services.Set(texts);
        return texts;
    }

    /// <summary>The language shown: the setting's, else the player's choice kept in <paramref name="preferences"/>, else the system's.</summary>
    public static Language Resolve(LanguageChoice choice, IPreferences preferences)
    {
        var chosen = preferences.GetInt(LanguageKey, 0) switch
        {
            1 => Language.English,
            2 => Language.Korean,
            _ => (Language?)null,
        };
        return choice.Setting ?? chosen ?? choice.System;
    }

    /// <summary>The text under <paramref name="key"/>; a key that is not there is a fault, reported like any lookup, and shows as the key.</summary>
    public string this[string key]
    {
        get
        {
            if (_texts.TryGetValue(key, out var text))
                return text;
            _engine.LookupFailed("text", key, this);
            return key;
        }
    }

    /// <summary>The text under <paramref name="key"/> with its {0}, {1}… filled in.</summary>
    public string Format(string key, params object?[] args) => string.Format(CultureInfo.InvariantCulture, this[key], args);

    /// <summary>Shows everything in <paramref name="language"/> from now on, and keeps the choice for the next start.</summary>
    public void Switch(Language language)
    {
        _engine.Preferences.SetInt(LanguageKey, language == Language.Korean ? 2 : 1);
        if (language == Language)
            return;
        Language = language;
        _texts = TextCatalog.Of(language);
        _numbered.Clear();
        foreach (var (key, first, last) in _prepared)
            MakeNumbered(key, first, last);
        foreach (var o in _engine.AllObjects)
            o.GetComponent<LocalizedText>()?.Refresh(this);
        Changed?.Invoke(language);
    }

    /// <summary>English after Korean, Korean after English: the settings panel's language button.</summary>
    public void SwitchToOther() => Switch(Language == Language.Korean ? Language.English : Language.Korean);

    /// <summary>Shows the text under <paramref name="key"/> on <paramref name="label"/>, in this language now and in the next one after a switch.</summary>
    public void Show(Label label, string key, params object?[] args) => Bound(label).Bind(this, key, args);

    /// <summary>Shows the text under <paramref name="key"/> filled in with <paramref name="number"/>, as <see cref="Show"/> does, from the kept texts.</summary>
    public void ShowNumber(Label label, string key, int number) => Bound(label).Bind(this, key, number);

    /// <summary>The text under <paramref name="key"/> filled in with <paramref name="number"/> (as <see cref="Format"/> makes it), made once and kept.</summary>
    public string NumberText(string key, int number)
    {
        if (!_numbered.TryGetValue((key, number), out var text))
        {
            text = string.Format(CultureInfo.InvariantCulture, this[key], number);
            _numbered[(key, number)] = text;
        }
        return text;
    }

    /// <summary>Makes the texts of <paramref name="key"/> for <paramref name="first"/> to <paramref name="last"/> now (a screen's load), so that showing them in play allocates nothing.</summary>
    public void PrepareNumbers(string key, int first, int last)
    {
        if (!_prepared.Contains((key, first, last)))
            _prepared.Add((key, first, last));
        MakeNumbered(key, first, last);
    }

    private void MakeNumbered(string key, int first, int last)
    {
        for (var n = first; n <= last; n++)
            NumberText(key, n);
    }

    private static LocalizedText Bound(Label label) =>
        label.Owner.GetComponent<LocalizedText>() ?? label.Owner.AddComponent<LocalizedText>();
}
