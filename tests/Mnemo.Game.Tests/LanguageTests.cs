using System.Text.RegularExpressions;
using Mnemo.Game.Localization;
using Mnemo.Platform.Storage;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>
/// The interface in English and Korean: both resource files hold the same keys, the language comes
/// from the setting, the player's choice or the system, in that order, and the log keeps its own words
/// whatever the screen shows.
/// </summary>
public sealed partial class LanguageTests
{
    [Fact]
    public void Every_text_is_there_in_both_languages_with_the_same_blanks_to_fill()
    {
        var english = TextCatalog.Own(Language.English);
        var korean = TextCatalog.Own(Language.Korean);

        Assert.NotEmpty(english);
        Assert.Empty(english.Keys.Except(korean.Keys));
        Assert.Empty(korean.Keys.Except(english.Keys));
        foreach (var (key, text) in english)
        {
            Assert.False(string.IsNullOrWhiteSpace(text), $"{key} is blank in English");
            Assert.False(string.IsNullOrWhiteSpace(korean[key]), $"{key} is blank in Korean");
            Assert.True(Blanks(text).SetEquals(Blanks(korean[key])), $"{key} fills in other blanks in Korean than in English");
        }
    }

    [Theory]
    [InlineData(Language.English, null, 0, Language.English)]
    [InlineData(Language.Korean, null, 0, Language.Korean)]
    [InlineData(Language.Korean, null, 1, Language.English)]
    [InlineData(Language.English, null, 2, Language.Korean)]
    [InlineData(Language.English, Language.Korean, 1, Language.Korean)]
    [InlineData(Language.Korean, Language.English, 2, Language.English)]
    public void The_setting_wins_then_the_players_choice_then_the_system(Language system, Language? setting, int chosen, Language shown)
    {
        var preferences = new MemoryPreferences();
        if (chosen != 0)
            preferences.SetInt(GameTexts.LanguageKey, chosen);
        using var game = new GameHarness(preferences: preferences, language: new LanguageChoice(system, setting));

        Assert.Equal(shown, GameTexts.Of(game.Engine).Language);
    }

    /// <summary>The status label says the sign-in words of the language shown; the log says them as it always did.</summary>
    [Theory]
    [InlineData(Language.English, "Signing in…", "Sign-in failed. Try again.")]
    [InlineData(Language.Korean, "로그인중..", "로그인 실패..")]
    public void The_sign_in_status_speaks_the_language_shown_and_the_log_keeps_its_words(Language language, string busy, string failed)
    {
        using var game = new GameHarness(language: new LanguageChoice(language));
        game.GameServices.AuthenticateAnswer = Answer.Pending;
        game.Tap("ServicesLogin");
        game.Run(2);
        Assert.Equal(busy, game.Status());

        game.GameServices.Pending.Single().Fail("no account");
        game.Run(3);

        game.AssertChoosing(failed);
        Assert.Equal(new[] { "I: 서비스로그인 실패!! " }, game.SignInLog());
    }

    [Fact]
    public void A_switch_rewrites_what_shows_and_is_kept_for_the_next_start()
    {
        var preferences = new MemoryPreferences();
        using (var game = new GameHarness(preferences: preferences, language: new LanguageChoice(Language.English)))
        {
            game.GameServices.AuthenticateAnswer = Answer.Fail("no account");
            game.Tap("ServicesLogin");
            game.Run(5);
            Assert.Equal("Sign-in failed. Try again.", game.Status());

            GameTexts.Of(game.Engine).Switch(Language.Korean);

            Assert.Equal("로그인 실패..", game.Status());
        }
        using var again = new GameHarness(preferences: preferences, language: new LanguageChoice(Language.English));
        Assert.Equal(Language.Korean, GameTexts.Of(again.Engine).Language);
    }

    private static HashSet<string> Blanks(string text) => [.. BlankPattern().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex BlankPattern();
}
