using Mnemo.Game.Flow;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Storage;

namespace Mnemo.Game.Tests;

/// <summary>The how-to-play cards: on the first run, skippable, never in the way, and again from settings.</summary>
public sealed class HowToPlayTests
{
    private static HowToPlay Cards(GameHarness game) => game.Object("howToPlay").GetComponent<HowToPlay>()!;

    [Fact]
    public void The_first_run_shows_three_cards_once_and_settings_shows_them_again()
    {
        var prefs = new MemoryPreferences();
        using (var game = new GameHarness(preferences: prefs))
        {
            game.PlayAsGuest();
            var cards = Cards(game);
            Assert.True(game.Object("howToPlayCard").ActiveInHierarchy);
            var titles = new List<string>();
            for (var i = 0; i < HowToPlay.Cards.Length; i++)
            {
                titles.Add(game.Object("howToPlayTitle").GetComponent<Platform.Ui.Label>()!.Text);
                game.Tap("howToPlayNext");
            }
            Assert.Equal(HowToPlay.Cards.Select(c => game.Text(c.Title)), titles);
            Assert.False(cards.IsOpen);
            Assert.Equal(1, prefs.GetInt(HowToPlay.SeenKey, 0));

            game.Tap("settingsButton");
            game.Tap("howToPlayButton");
            Assert.False(game.Object("settingsUI").ActiveSelf);
            Assert.Equal(0, cards.Card);
            game.Tap("howToPlaySkip");
            Assert.False(cards.IsOpen);
        }
        using (var game = new GameHarness(preferences: prefs))
        {
            game.PlayAsGuest();
            Assert.False(Cards(game).IsOpen);
        }
    }

    [Fact]
    public void The_cards_leave_the_start_screen_usable_and_a_game_puts_them_away()
    {
        var prefs = new MemoryPreferences();
        using var game = new GameHarness(preferences: prefs);
        game.PlayAsGuest();
        Assert.True(Cards(game).IsOpen);
        game.StartGame(); // the start button beside the cards still works
        Assert.Equal(GameState.Playing, game.Manager.GameState);
        Assert.False(game.Object("howToPlayCard").ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(HowToPlay.SeenKey, 0));
    }

    [Fact]
    public void Escape_puts_the_cards_away_but_closes_a_panel_over_them_first()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        var cards = Cards(game);
        game.Tap("settingsButton");
        game.Engine.Input.PressKey(Key.Escape);
        game.Run();
        Assert.False(game.Object("settingsUI").ActiveSelf);
        Assert.True(cards.IsOpen);

        game.Engine.Input.PressKey(Key.Escape);
        game.Run();
        Assert.False(cards.IsOpen);
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
    }
}
