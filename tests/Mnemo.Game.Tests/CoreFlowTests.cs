/*
 * Follows whole games through GameHarness and checks the order in which they change state. The
 * tests act through buttons or directly through the screen manager's StartGame and EndGame, then
 * compare the live objects with the recorded state, sequence and screen events and with the sounds
 * the host's audio has logged. The judge object's active flag is read around each change, because
 * levels are drawn only while it runs. Steps such as RunToState and States come from CoreSteps.
 */
using Mnemo.Game.Audio;
using Mnemo.Game.Flow;
using Mnemo.Platform.Audio;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>The order of a game: start-up, countdown, play, game over, restart; and the judge that runs only during play.</summary>
public sealed class CoreFlowTests
{
    [Fact]
    public void A_game_and_its_restart_pass_through_the_states_in_order_and_the_judge_runs_only_during_play()
    {
        using var game = new GameHarness(seed: 11);
        var judge = game.Object("Judge");
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.Empty(game.Events("state")); // the first-frame PrepareGame finds Prepare already
        game.PlayAsGuest();
        Assert.False(judge.ActiveSelf);

        game.Tap("tapToStart");
        Assert.Equal(GameState.PrepareNext, game.Manager.GameState);
        // Steps one frame at a time so that the judge is checked on each frame of the countdown.
        // The limit of 200 leaves room for its 3 s, about 90 frames, and a countdown that never
        // ends fails the state check below.
        for (var i = 0; i < 200 && game.Manager.GameState == GameState.PrepareNext; i++)
        {
            Assert.False(judge.ActiveSelf, "the judge ran during the countdown");
            Assert.Equal(0, game.Judge.numberOfHit);
            game.Run();
        }
        Assert.Equal(GameState.Playing, game.Manager.GameState);
        Assert.True(judge.ActiveSelf);
        Assert.Empty(game.Events("sequence")); // no level before play started

        game.WaitForTaps();
        Assert.Equal(1, game.Judge.numberOfHit);
        game.TapTile(game.WrongTile());
        RunToState(game, GameState.GameOver, 60);
        Assert.False(judge.ActiveSelf);

        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 60));
        game.Tap("reStartBtn");
        Assert.Equal(GameState.Prepare, game.Manager.GameState);
        Assert.False(judge.ActiveSelf);
        Assert.Equal(0, game.Judge.numberOfHit);
        // The wrong tap had left the score at -1 and no life; the restart brings back 0 points, 1
        // life and 200 coins.
        Assert.Equal((0, 1, 200), (game.Score.Score, game.Lives.LifeScore, game.Coins.Coins));
        Assert.False(game.Lives.BScoreUp || game.Lives.BHint || game.Lives.BReview);
        game.RunSeconds(2);
        // The single event is the first game's only level; a second one would mean that a level
        // was drawn without play.
        Assert.Single(game.Events("sequence")); // the start screen draws nothing

        game.StartGame();
        game.WaitForTaps();
        Assert.Equal(1, game.Judge.numberOfHit);
        // The second game counts its levels from 1 again and does not carry on from the first.
        Assert.Equal(1, (int)game.Events("sequence").Last()["level"]!);

        game.Screens.EndGame(); // the end-game action stops the judge as the lost last life does
        Assert.Equal(GameState.GameOver, game.Manager.GameState);
        Assert.False(judge.ActiveSelf);

        // Each entry reads new state, then old state. The two games must give exactly these seven
        // changes, so a repeated or skipped state fails here even if the checks along the way
        // passed.
        Assert.Equal(new[]
        {
            "PrepareNext<Prepare", "Playing<PrepareNext", "GameOver<Playing", "Prepare<GameOver",
            "PrepareNext<Prepare", "Playing<PrepareNext", "GameOver<Playing",
        }, States(game));
    }

    [Fact]
    public void The_countdown_sounds_from_its_own_source_and_starts_play_three_seconds_later()
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        var source = game.Object("CountDownImage").GetComponent<AudioSource>()!;
        var audio = game.Host.Audio;
        Assert.False(source.Enabled);

        game.Tap("tapToStart");
        // Single also fails if the countdown state was entered twice.
        var started = game.Events("state").Single(e => (string?)e["new"] == "PrepareNext");
        Assert.True(source.Enabled); // CountTrue, in the frame the countdown began
        Assert.True(source.IsPlaying);
        var countdown = Assert.Single(audio.PlaysOf("countdown"));
        Assert.Equal((double)started["time"]!, countdown.Time, 4);
        Assert.True(game.Object("CountDownGameObject").ActiveSelf);
        Assert.False(game.Object("AllCanvas").ActiveSelf);

        RunToState(game, GameState.Playing, 120);
        var playing = game.Events("state").Single(e => (string?)e["new"] == "Playing");
        // The animation's 3 s, counted from the frame whose advance fired CountTrue.
        Assert.Equal(3.0, (double)playing["time"]! - (double)started["time"]!, 1e-3);
        Assert.False(source.Enabled); // CountFalse
        Assert.False(source.IsPlaying);
        Assert.Contains(audio.Played, e => e.Action == "stop" && e.Source == countdown.Source);
        Assert.False(game.Object("CountDownGameObject").ActiveSelf);
        Assert.True(game.Object("AllCanvas").ActiveSelf);
        var music = Assert.Single(audio.PlaysOf("background"));
        Assert.True(music.Loop);
        Assert.NotEqual(countdown.Source, music.Source); // the countdown does not go through the sound manager
        Assert.Equal(PlayingState.Playing, SoundManager.Instance!.musicState);
    }

    [Fact]
    public void Flow_operations_run_whatever_the_state_and_only_a_real_change_raises_an_event()
    {
        using var game = new GameHarness(seed: 5);
        ToFirstLevel(game);
        var audio = game.Host.Audio;
        // Later checks count from this baseline, so they do not depend on how many changes led to
        // the first level.
        var changes = States(game).Length;

        game.Screens.StartGame(); // again, while playing
        Assert.Equal(changes, States(game).Length);
        // One play came with the real start and one with the repeated call: the music starts again
        // although the state does not change.
        Assert.Equal(2, audio.PlaysOf("background").Count());
        Assert.False(game.Object("CountDownGameObject").ActiveSelf);
        Assert.True(game.Object("AllCanvas").ActiveSelf);
        Assert.Equal(1, game.Judge.numberOfHit); // the level goes on: StartGame does not restart the judge
        Assert.True(game.Sequence.canClick);

        game.Screens.EndGame();
        game.Screens.EndGame();
        Assert.Equal(changes + 1, States(game).Length);
        // Both calls play the sound, the second at half the volume, while only the first changes
        // the state.
        Assert.Equal(new[] { 1f, 0.5f }, audio.PlaysOf("gameOver").Select(e => e.Volume).ToArray());
        game.RunSeconds(2);
        // The screen comes one second after the end of the game, so the run of 2 s gives a second
        // one time to appear; the two calls still bring just one.
        Assert.Single(game.Events("screen"), e => (string?)e["name"] == "gameover");
    }
}
