using System.Text.RegularExpressions;
using Mnemo.Game.Localization;
using Mnemo.Platform.Storage;
using Mnemo.Platform.Ui;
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

    /// <summary>
    /// The settings panel's language button switches at once: the panel itself, the header's guest name
    /// and a status the sign-in wrote are all in the other language, and the choice holds at the next start.
    /// </summary>
    [Fact]
    public void The_settings_button_switches_what_shows_and_the_choice_is_kept()
    {
        var preferences = new MemoryPreferences();
        using (var game = new GameHarness(preferences: preferences, language: new LanguageChoice(Language.English)))
        {
            game.GameServices.AuthenticateAnswer = Answer.Fail("no account");
            game.Tap("ServicesLogin");
            game.Run(5);
            game.PlayAsGuest();
            game.Tap("settingsButton");
            game.RunSeconds(0.5);
            Assert.Equal("SETTINGS", Label(game, "settingsTitle"));
            Assert.Equal("Guest", game.Screens.ID!.Text);

            game.Tap("languageButton");
            game.Run();

            Assert.Equal("설정", Label(game, "settingsTitle"));
            Assert.Equal("한국어", Label(game, "languageButtonText"));
            Assert.Equal("게스트", game.Screens.ID!.Text);
            Assert.Equal("로그인 실패..", game.Status());
            Assert.Equal("보통", Label(game, "speedButtonText"));

            game.Tap("speedButton");
            game.Run();
            Assert.Equal("빠르게", Label(game, "speedButtonText"));
        }
        using var again = new GameHarness(preferences: preferences, language: new LanguageChoice(Language.English));
        Assert.Equal(Language.Korean, GameTexts.Of(again.Engine).Language);
        Assert.Equal("눌러서 시작", Label(again, "tapToStartText"));
    }

    private static string Label(GameHarness game, string name) => game.Object(name).GetComponent<Label>()!.Text;

    private static HashSet<string> Blanks(string text) => [.. BlankPattern().Matches(text).Select(m => m.Value)];

    [GeneratedRegex(@"\{\d+[^}]*\}")]
    private static partial Regex BlankPattern();
}
