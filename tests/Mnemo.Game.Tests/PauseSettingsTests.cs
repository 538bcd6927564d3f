using Mnemo.Game.Audio;
using Mnemo.Platform.Storage;

namespace Mnemo.Game.Tests;

/// <summary>The settings panel's sound and music choices across a restart of the game, the rate link and quitting.</summary>
public sealed class PauseSettingsTests
{
    [Fact]
    public void Sound_and_music_choices_outlive_a_restart_of_the_game()
    {
        var folder = Directory.CreateTempSubdirectory("mnemo-prefs-");
        try
        {
            var file = Path.Combine(folder.FullName, "preferences.json");
            using (var first = ShopSteps.Guest(preferences: new FilePreferences(file)))
            {
                first.Tap("settingsButton");
                Assert.True(first.ShownSelf("soundOnBtn") && first.ShownSelf("musicOnBtn"));
                first.Tap("soundOnBtn");
                first.Tap("musicOnBtn");
                Assert.True(first.ShownSelf("soundOffBtn") && first.ShownSelf("musicOffBtn"));
            }

            using var second = ShopSteps.Guest(preferences: new FilePreferences(file));
            var sounds = SoundManager.Instance!;
            Assert.True(sounds.IsMuted());
            Assert.True(sounds.IsMusicOff());
            Assert.True(sounds.AudioSource.Mute);
            second.Tap("settingsButton");
            Assert.False(second.ShownSelf("soundOnBtn"));
            Assert.True(second.ShownSelf("soundOffBtn") && second.ShownSelf("musicOffBtn"));
            second.Tap("settingsClose");
            second.StartGame();
            Assert.DoesNotContain(second.Host.Audio.Played, p => p.Action == "play" && p.Clip == sounds.background.clip!.Name);

            // Turned back on, the music plays from the next game on.
            second.Tap("StopButton");
            second.Tap("menuButton");
            Assert.True(second.RunUntil(() => second.Shown("tapToStart") && !second.Object("SceneFader").GetComponent<Platform.Ui.Panel>()!.BlocksPointer, 90));
            second.Tap("settingsButton");
            second.Tap("musicOffBtn");
            second.Tap("settingsClose");
            second.StartGame();
            Assert.Contains(second.Host.Audio.Played, p => p.Action == "play" && p.Clip == sounds.background.clip!.Name);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Rate_opens_the_store_link_and_quit_asks_to_quit()
    {
        using var game = ShopSteps.Guest();
        game.Tap("settingsButton");
        game.Tap("rateButton");
        Assert.Equal(new[] { new GameSettings().StoreUrl }, game.Host.Shell.OpenedLinks);
        game.Tap("settingsClose");
        Assert.False(game.Host.Shell.QuitRequested);
        game.Tap("quitButton");
        Assert.True(game.Host.Shell.QuitRequested);
    }
}
