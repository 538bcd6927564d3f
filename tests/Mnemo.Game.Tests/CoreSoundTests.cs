/*
 * Plays scripted games on the headless host and checks sound through two views: the state of
 * `SoundManager.Instance` and the log of audio events the host records. A play's volume and mute
 * flag are read from that log, so a muted play still appears there and is told apart only by its
 * flag. Tests about stored preferences fill a `MemoryPreferences` before building the harness,
 * because the harness launches the game in its constructor. Frame counts in the tests rest on 30
 * frames per second.
 */
using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Platform.Storage;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>The sound manager: overlapping effects and their cap, the mute and music preferences and their toggles.</summary>
public sealed class CoreSoundTests
{
    /// <summary>
    /// The n-th overlapping play of a sound is heard at 1/n of its volume: 1, 0.5, 0.333 and so on
    /// down to 1/7. Each counted play gives its place back after 70 percent of the clip's length.
    /// </summary>
    [Fact]
    public void Seven_plays_of_one_sound_overlap_at_falling_volume_the_eighth_is_dropped_and_each_counts_for_70_percent_of_its_clip()
    {
        using var game = new GameHarness();
        var sounds = SoundManager.Instance!;
        var audio = game.Host.Audio;
        for (var i = 0; i < 8; i++)
            sounds.PlaySound(sounds.correct, true, 1f);
        sounds.PlaySound(sounds.wrong, true, 1f); // a different sound has its own count

        // Seven entries after eight calls show that the eighth never reached the audio host,
        // rather than playing at volume zero.
        Assert.Equal(Enumerable.Range(1, 7).Select(n => 1f / n), audio.PlaysOf("correct").Select(e => e.Volume));
        Assert.Equal(1f, Assert.Single(audio.PlaysOf("wrong")).Volume);
        // The frame arithmetic below depends on this length, so a changed clip fails here first
        // instead of as a puzzling off-by-one in the release.
        Assert.Equal(0.35f, sounds.correct.clip!.Length, 3);

        // 70 % of 0.35 s is 0.245 s of game time: still counted after 7 frames, released in the 8th.
        game.Run(7);
        Assert.Equal(7, sounds.correct.simultaneousPlayCount);
        // The count is still at the cap, so this call must leave no new entry in the log.
        sounds.PlaySound(sounds.correct, true, 1f);
        Assert.Equal(7, audio.PlaysOf("correct").Count());
        game.Run();
        Assert.Equal(0, sounds.correct.simultaneousPlayCount);
        sounds.PlaySound(sounds.correct, true, 1f);
        // With the count back at zero, this play is number one again and gets 1/1 of the volume.
        Assert.Equal(1f, audio.PlaysOf("correct").Last().Volume);
    }

    /// <summary>
    /// Button clicks are released in real time: in an open panel, where game time stands still, every
    /// click a moment after the last is heard at full volume, however many there are.
    /// </summary>
    [Fact]
    public void Button_clicks_in_an_open_panel_keep_full_volume()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        // Gives the click on the guest button time to be released; a click that overlapped it
        // would play at half volume and fail the last assertion.
        game.RunSeconds(0.4);
        game.Tap("HeaderShop");
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        game.RunSeconds(0.4);
        for (var i = 0; i < 10; i++)
        {
            game.Tap("adButton"); // a button like any other: it clicks
            game.RunSeconds(0.4);
        }
        var clicks = game.Host.Audio.PlaysOf("button").ToList();
        // The floor is the shop button's click plus the ten in the loop. It also keeps the next
        // assertion from passing on an empty list.
        Assert.True(clicks.Count >= 11, $"only {clicks.Count} clicks were heard");
        Assert.All(clicks, c => Assert.Equal(1f, c.Volume));
    }

    /// <summary>
    /// The counterpart of the button test: plays started through `PlaySound` with counting are
    /// released in game time, so they stay counted for as long as a panel holds the time scale at
    /// zero.
    /// </summary>
    [Fact]
    public void While_game_time_stands_still_counted_plays_are_not_released()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        var sounds = SoundManager.Instance!;
        var audio = game.Host.Audio;
        game.Tap("HeaderShop"); // the open shop stops game time
        Assert.Equal(0f, game.Engine.Time.TimeScale);
        for (var i = 0; i < 7; i++)
            sounds.PlaySound(sounds.gameOver, true, 1f);

        // Five seconds is far beyond the 1.05 s after which these plays would be released if game
        // time ran.
        game.RunSeconds(5);
        Assert.Equal(7, sounds.gameOver.simultaneousPlayCount);
        sounds.PlaySound(sounds.gameOver, true, 1f);
        Assert.Equal(7, audio.PlaysOf("gameOver").Count());

        game.Tap("shopClose"); // time runs from the next frame
        game.Run(31); // 70 % of the 1.5 s clip is 1.05 s: 31.5 frames
        Assert.Equal(7, sounds.gameOver.simultaneousPlayCount);
        // The 32nd frame brings game time to about 1.067 s, past 1.05 s, and all seven plays,
        // started together, are released at once.
        game.Run();
        Assert.Equal(0, sounds.gameOver.simultaneousPlayCount);
    }

    [Fact]
    public void Muting_is_stored_switches_the_indicators_and_silences_effects_and_music_until_unmuted()
    {
        // Kept in a variable so that the test can read back what the game stored.
        var prefs = new MemoryPreferences();
        using var game = new GameHarness(preferences: prefs);
        game.PlayAsGuest();
        var sounds = SoundManager.Instance!;
        var audio = game.Host.Audio;
        var changes = new List<bool>();
        void OnMute(bool muted) => changes.Add(muted);
        // The event is static and outlives this game, so the `finally` block must detach the
        // handler or it would stay attached during later tests.
        SoundManager.MuteStatusChanged += OnMute;
        try
        {
            game.Tap("settingsButton");
            Assert.True(game.Object("soundOnBtn").ActiveSelf);
            // The button shows the present state, not the action: tapping `soundOnBtn` turns the
            // sound off and brings up `soundOffBtn` in its place.
            game.Tap("soundOnBtn");
            // The -1 is what comes back when nothing is stored, so a toggle that forgot to save
            // would fail here.
            Assert.Equal(SoundManager.MUTED, prefs.GetInt(SoundManager.MUTE_PREF_KEY, -1));
            Assert.Equal((false, true), (game.Object("soundOnBtn").ActiveSelf, game.Object("soundOffBtn").ActiveSelf));
            Assert.True(sounds.AudioSource.Mute);
            game.Tap("settingsClose");
            // The click that closes the panel is still played, but on a muted source.
            Assert.True(audio.PlaysOf("button").Last().Muted);

            game.StartGame();
            game.WaitForTaps();
            Assert.True(audio.PlaysOf("background").Last().Muted);
            // `Last` throws on an empty sequence, so this also proves that the sound was played by
            // the time taps opened.
            Assert.True(audio.PlaysOf("levelComplete").Last().Muted);

            // Ends the game directly instead of through a wrong tap. The restart button needs some
            // frames to appear, and tapping it leads back to the screen where the settings can be
            // opened.
            game.Screens.EndGame();
            Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
            game.Tap("reStartBtn");
            game.Tap("settingsButton");
            game.Tap("soundOffBtn");
            Assert.Equal(SoundManager.UN_MUTED, prefs.GetInt(SoundManager.MUTE_PREF_KEY, -1));
            Assert.Equal((true, false), (game.Object("soundOnBtn").ActiveSelf, game.Object("soundOffBtn").ActiveSelf));
            Assert.False(sounds.AudioSource.Mute);
            game.Tap("settingsClose");
            Assert.False(audio.PlaysOf("button").Last().Muted);
            // One notification for each toggle, carrying the new state, and none for merely
            // loading the preference.
            Assert.Equal(new[] { true, false }, changes);
        }
        finally
        {
            SoundManager.MuteStatusChanged -= OnMute;
        }
    }

    /// <summary>
    /// The countdown plays on a source of its own, outside the sound manager: it must still start
    /// silent under a stored mute, follow M pressed while it counts, and start audible once unmuted.
    /// </summary>
    [Fact]
    public void The_countdown_takes_the_players_mute()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SoundManager.MUTE_PREF_KEY, SoundManager.MUTED);
        using var game = new GameHarness(preferences: prefs);
        game.PlayAsGuest();
        var audio = game.Host.Audio;
        // Gives the latest mute change logged for that source, or null if there was none. Null
        // fails both `Assert.True` and `Assert.False`, so a toggle that never reached the
        // countdown cannot pass.
        bool? CountdownMuted(int source) => audio.Played.LastOrDefault(e => e.Action == "mute" && e.Source == source)?.Muted;

        game.Tap("tapToStart");
        var first = Assert.Single(audio.PlaysOf("countdown"));
        // Checked on the play event itself: the countdown has to be muted as it starts, not by a
        // later change.
        Assert.True(first.Muted);
        game.RunSeconds(1);
        game.Screens.ToggleSound(); // what M does
        Assert.False(CountdownMuted(first.Source));
        game.RunSeconds(0.5);
        game.Screens.ToggleSound();
        Assert.True(CountdownMuted(first.Source));

        RunToState(game, GameState.Playing, 120);
        // The third toggle: the stored mute was lifted, set again during the countdown, and is now
        // lifted for the next one.
        game.Screens.ToggleSound(); // unmuted during play, with no countdown running
        game.Screens.EndGame();
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        game.Tap("reStartBtn");
        game.RunSeconds(1);
        game.Tap("tapToStart");
        // The count makes sure that `Last` below looks at the second countdown and not at the
        // first.
        Assert.Equal(2, audio.PlaysOf("countdown").Count());
        Assert.False(audio.PlaysOf("countdown").Last().Muted);
    }

    [Fact]
    public void A_stored_mute_holds_from_launch()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SoundManager.MUTE_PREF_KEY, SoundManager.MUTED);
        using var game = new GameHarness(preferences: prefs);
        // Checked before any tap, so the mute can only come from the preference read during
        // launch.
        Assert.True(SoundManager.Instance!.AudioSource.Mute);
        game.PlayAsGuest();
        Assert.True(game.Host.Audio.PlaysOf("button").Last().Muted);
        game.Tap("settingsButton");
        Assert.Equal((false, true), (game.Object("soundOnBtn").ActiveSelf, game.Object("soundOffBtn").ActiveSelf));
    }

    /// <summary>
    /// The music preference and the playing state are separate: turning music on saves the choice
    /// and notifies listeners, but only the start of a game starts the music.
    /// </summary>
    [Fact]
    public void With_music_off_at_launch_no_music_plays_until_it_is_turned_on_and_the_next_game_starts()
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(SoundManager.MUSIC_PREF_KEY, SoundManager.MUSIC_OFF);
        using var game = new GameHarness(preferences: prefs);
        var sounds = SoundManager.Instance!;
        var audio = game.Host.Audio;
        game.PlayAsGuest();
        game.StartGame();
        Assert.Empty(audio.PlaysOf("background"));
        Assert.Equal(PlayingState.Stopped, sounds.musicState);

        var changes = new List<bool>();
        void OnMusic(bool on) => changes.Add(on);
        SoundManager.MusicStatusChanged += OnMusic;
        try
        {
            game.Screens.ToggleMusic(); // no music control shows during play
        }
        finally
        {
            SoundManager.MusicStatusChanged -= OnMusic;
        }
        Assert.Equal(new[] { true }, changes);
        Assert.Equal(SoundManager.MUSIC_ON, prefs.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        // The preference is already on here, yet the music stays stopped for the rest of this
        // game.
        Assert.Equal(PlayingState.Stopped, sounds.musicState);
        Assert.Empty(audio.PlaysOf("background"));

        game.Screens.EndGame();
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        game.Tap("reStartBtn");
        game.StartGame();
        // The first background play in the whole log, so it belongs to the game just started.
        Assert.Single(audio.PlaysOf("background"));
        Assert.Equal(PlayingState.Playing, sounds.musicState);
    }

    [Fact]
    public void Turning_music_off_while_it_plays_pauses_it_and_on_again_resumes_it_but_never_starts_stopped_music()
    {
        var prefs = new MemoryPreferences();
        using var game = new GameHarness(preferences: prefs);
        var sounds = SoundManager.Instance!;
        var audio = game.Host.Audio;
        game.PlayAsGuest();
        game.StartGame();
        // Keeps the source number, so that the pause and resume below can be tied to this very
        // play.
        var music = Assert.Single(audio.PlaysOf("background"));
        Assert.Equal(PlayingState.Playing, sounds.musicState);

        game.Screens.ToggleMusic();
        Assert.Equal((PlayingState.Paused, SoundManager.MUSIC_OFF), (sounds.musicState, prefs.GetInt(SoundManager.MUSIC_PREF_KEY, -1)));
        // The toggle must be the newest entry in the log and act on the source that plays the
        // music.
        Assert.Equal(("pause", music.Source), (audio.Played[^1].Action, audio.Played[^1].Source));
        game.Screens.ToggleMusic();
        Assert.Equal((PlayingState.Playing, SoundManager.MUSIC_ON), (sounds.musicState, prefs.GetInt(SoundManager.MUSIC_PREF_KEY, -1)));
        // A resume on the same source continues the track; a restart would have logged a second
        // play.
        Assert.Equal(("resume", music.Source), (audio.Played[^1].Action, audio.Played[^1].Source));

        // Ending the game stops the music instead of pausing it, which sets up the case where
        // there is nothing to resume.
        game.Screens.EndGame();
        Assert.Equal(PlayingState.Stopped, sounds.musicState);
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        game.Tap("reStartBtn");
        game.Tap("settingsButton");
        game.Tap("musicOnBtn");
        Assert.Equal(SoundManager.MUSIC_OFF, prefs.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        Assert.True(game.Object("musicOffBtn").ActiveSelf);
        game.Tap("musicOffBtn");
        Assert.Equal(SoundManager.MUSIC_ON, prefs.GetInt(SoundManager.MUSIC_PREF_KEY, -1));
        Assert.Equal(PlayingState.Stopped, sounds.musicState);
        // Still the single play from the start of the game: switching off and on with stopped
        // music added none.
        Assert.Single(audio.PlaysOf("background"));
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
    }
}
