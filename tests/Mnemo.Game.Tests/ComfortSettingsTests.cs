/*
 * Checks the comfort settings in running games whose MemoryPreferences a test fills beforehand or
 * reads back afterwards. Playback speed is judged by its stored number, by the manager's timings
 * and by the engine time a level takes to show. Reduced motion is judged by the fader's speed and
 * by comparing the grid's rectangle with its starting place after each step of the run.
 */
using Mnemo.Game.Flow;
using Mnemo.Platform.Core;
using Mnemo.Platform.Storage;

namespace Mnemo.Game.Tests;

/// <summary>Playback speed and reduced motion: stored, shown in settings, and what they change in a real game.</summary>
public sealed class ComfortSettingsTests
{
    /// <summary>Seconds from a level's sequence being drawn to taps opening, for the second level (two tiles).</summary>
    private static double PresentationSeconds(GameHarness game)
    {
        // Level 1 is played first, so the second sequence event marks level 2 being drawn; the
        // clock is read there, which leaves the countdown and level 1 out of the result.
        game.PlayAsGuest();
        game.StartGame();
        game.PlayLevel();
        Assert.True(game.RunUntil(() => game.Events("sequence").Count() == 2, 120));
        var drawn = game.Engine.Time.Now;
        game.WaitForTaps();
        return game.Engine.Time.Now - drawn;
    }

    [Fact]
    public void Normal_speed_is_the_games_own_timings_and_slow_and_fast_stretch_the_presentation()
    {
        using (var game = new GameHarness(seed: 4))
        {
            var gm = game.Manager;
            Assert.Equal(PlaybackSpeed.Normal, game.Manager.GetComponent<ComfortSettings>()!.Speed);
            Assert.Equal((0.8f, 0.8f, 1f, 0.4f), (gm.disappearTime, gm.appearAfter, gm.changePicAfter, gm.resetLevel));
        }

        // Each speed gets a new game with the same seed and the speed stored before start-up, so
        // the speed is the only difference between the runs.
        double Measure(PlaybackSpeed speed)
        {
            var prefs = new MemoryPreferences();
            prefs.SetInt(ComfortSettings.SpeedKey, (int)speed);
            using var game = new GameHarness(seed: 4, preferences: prefs);
            return PresentationSeconds(game);
        }
        var normal = Measure(PlaybackSpeed.Normal);
        Assert.True(Measure(PlaybackSpeed.Slow) > normal * 1.3, "slow does not show the sequence more slowly");
        Assert.True(Measure(PlaybackSpeed.Fast) < normal * 0.8, "fast does not show the sequence faster");
    }

    [Fact]
    public void The_settings_panel_cycles_the_speed_and_toggles_reduced_motion_and_both_are_stored()
    {
        var prefs = new MemoryPreferences();
        using var game = new GameHarness(seed: 4, preferences: prefs);
        game.PlayAsGuest();
        game.Tap("settingsButton");
        var speedText = game.Object("speedButtonText").GetComponent<Platform.Ui.Label>()!;
        Assert.Equal("Normal", speedText.Text);
        game.Tap("speedButton");
        Assert.Equal("Fast", speedText.Text);
        game.Tap("speedButton");
        Assert.Equal("Slow", speedText.Text);
        // The fallback of -1 is no speed used here, so a key that was never written cannot pass
        // for a stored one.
        Assert.Equal((int)PlaybackSpeed.Slow, prefs.GetInt(ComfortSettings.SpeedKey, -1));
        // Slow stretches the normal 1 s by half, to 1.5 s.
        Assert.Equal(1.5f, game.Manager.changePicAfter, 3);

        game.Tap("motionOffBtn");
        Assert.True(game.Object("motionOnBtn").ActiveInHierarchy);
        Assert.Equal(1, prefs.GetInt(ComfortSettings.ReduceMotionKey, -1));

        // An unknown stored speed is read as normal, not as a crash or a zero timing.
        prefs.SetInt(ComfortSettings.SpeedKey, 7);
        // Apply reads the store again, which takes the timing from Slow's 1.5 s back to 1 s.
        game.Manager.GetComponent<ComfortSettings>()!.Apply();
        Assert.Equal(1f, game.Manager.changePicAfter);
    }

    [Fact]
    public void Reduced_motion_keeps_the_grid_still_through_level_starts_and_wrong_taps_and_shortens_the_fades()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(ComfortSettings.ReduceMotionKey, 1);
        using var game = new GameHarness(seed: 4, preferences: prefs);
        var fader = game.Object("SceneFader").GetComponent<Screens.SceneFader>()!;
        Assert.Equal(ComfortSettings.ShortFadeSpeed, fader.speed);

        game.PlayAsGuest();
        game.StartGame();
        var tiles = game.Object("GameTiles");
        var home = tiles.WorldRect;
        var moved = false;
        game.RunUntil(() =>
        {
            // The flag can only go from false to true, so a single displaced frame is remembered
            // even if the grid is home again by the next.
            moved |= tiles.WorldRect != home;
            return game.Sequence.canClick;
        }, 600);
        game.TapRestOfSequence();
        game.RunUntil(() =>
        {
            moved |= tiles.WorldRect != home;
            // Open taps alone could still be those of level 1; the count of 2 ties the wait to
            // level 2.
            return game.Judge.numberOfHit == 2 && game.Sequence.canClick;
        }, 600);
        game.TapTile(game.WrongTile());
        game.RunUntil(() =>
        {
            moved |= tiles.WorldRect != home;
            return game.Manager.GameState == GameState.GameOver;
        }, 120);
        Assert.False(moved, "the grid moved");
        // Proves that the last tap was judged wrong, so the still grid covers a real wrong tap and
        // not one that was ignored.
        Assert.Contains(game.Events("tap"), e => (string?)e["verdict"] == "wrong");
    }
}
