/*
 * Compares the objects each screen switches on and off, and the labels it fills, with what each
 * state of a game should show. The name lists below feed AssertScreen, which the first test calls
 * after start-up, at the start of play, after the game-over delay and after a restart. The other
 * tests record what happens during play, the tap counter frame by frame and the score label at
 * each score event, and compare the record at the end.
 */
using System.Numerics;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Platform.Animation;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>What the start, play and game-over screens show, when they come, and the score and coin labels.</summary>
public sealed class CoreScreenTests
{
    private static readonly string[] StartShows = { "title", "tapToStart", "menuButtons", "ShopView", "MoneyHeader", "ad" };
    private static readonly string[] StartHides = { "StopButton", "ShopUI", "settingsUI", "gamePlay", "mouseCheck", "reStartBtn", "FinalScoreText", "GameOverText" };
    private static readonly string[] PlayShows = { "StopButton", "MoneyHeader", "gamePlay", "mouseCheck", "AllCount", "ShopView", "countText" };
    private static readonly string[] PlayHides = { "title", "tapToStart", "menuButtons", "reStartBtn", "ad" };
    private static readonly string[] OverShows = { "reStartBtn", "menuButtons", "FinalScoreText", "GameOverText" };
    private static readonly string[] OverHides =
    {
        "MoneyHeader", "gamePlay", "mouseCheck", "StopButton", "title", "AllCount", "ShopView", "tapToStart", "ShopUI", "settingsUI", "countText",
        "ad", // hidden by the play screen, left so by the game-over screen
    };

    [Fact]
    public void Each_state_brings_its_screen_and_the_game_over_screen_comes_one_second_late()
    {
        using var game = new GameHarness(seed: 3);
        Assert.Equal("start", (string?)game.Events("screen").First()["name"]); // the screen manager's own first frame
        Assert.Empty(game.Events("state"));
        AssertScreen(game, StartShows, StartHides);
        game.PlayAsGuest();
        Assert.False(game.Screens.ShopScoreUpButton!.Enabled);
        // The shop list is 700 high on the start screen and 120 less during play.
        Assert.Equal(new Vector2(570, 700), game.Object("ShopItems").Size);

        game.StartGame();
        AssertScreen(game, PlayShows, PlayHides);
        Assert.True(game.Screens.ShopScoreUpButton.Enabled);
        Assert.Equal(new Vector2(570, 580), game.Object("ShopItems").Size);

        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        RunToState(game, GameState.GameOver, 60);
        var over = LastFrame(game, "state");
        // Stops one frame short of the second, at 29 of 30 frames, so that the next Run must be
        // the one that brings the screen.
        Assert.True(game.RunUntil(() => FrameOf(game) == over + 29));
        Assert.True(game.Object("gamePlay").ActiveSelf); // not yet
        game.Run();
        Assert.Equal(over + 30, LastFrame(game, "screen", e => (string?)e["name"] == "gameover"));
        AssertScreen(game, OverShows, OverHides);
        Assert.Equal("-1", LabelText(game, "FinalScoreText"));

        game.Tap("reStartBtn");
        AssertScreen(game, StartShows, StartHides);
        Assert.Equal("0", game.Screens.AllCount!.Text);
        Assert.False(game.Object("AllCount").ActiveSelf); // reads 0 but stays hidden until play
        game.StartGame();
        Assert.True(game.Object("AllCount").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_tap_counter_shows_during_play_only_when_the_setting_asks_for_it(bool showCounter)
    {
        using var game = new GameHarness();
        game.PlayAsGuest();
        // Set before the game starts, because the play screen already reads it when it appears.
        game.Manager.showRemainedTilesCount = showCounter;
        var counter = game.Object("countText");
        game.StartGame();
        var playing = FrameOf(game);
        var shownAt = new List<int>();
        // The frame in which play began has already run, so it is noted here and not inside the
        // wait.
        if (counter.ActiveInHierarchy)
            shownAt.Add(playing);
        Assert.True(game.RunUntil(() =>
        {
            // The frame test keeps the starting frame from being noted twice if the condition is
            // asked before a new frame has run.
            if (FrameOf(game) > playing && counter.ActiveInHierarchy)
                shownAt.Add(FrameOf(game));
            return game.Sequence.canClick;
        }, 300));

        if (!showCounter)
        {
            Assert.Empty(shownAt);
            return;
        }
        // Shown with the play screen, hidden by the judge's first tick, shown again when the slide ends.
        var slideEnd = LastFrame(game, "sequence") + 24;
        Assert.Equal(playing, shownAt[0]);
        Assert.Equal(slideEnd, shownAt[1]);
        // From the end of the slide until taps open the counter must be there on each frame,
        // without a gap. Both ends count, hence the + 1: if taps open 55 frames after the slide
        // ends, 56 frames are expected.
        Assert.Equal(Enumerable.Range(slideEnd, FrameOf(game) - slideEnd + 1), shownAt.Skip(1));
    }

    [Fact]
    public void Every_score_change_pops_the_score_label_and_the_labels_show_score_and_coins()
    {
        using var game = new GameHarness(seed: 13);
        game.PlayAsGuest();
        Assert.Equal("200", game.Screens.MoneyScore!.Text);
        BuyBeforePlay(game, "ScoreUp");
        // The booster costs 20 of the 200 coins.
        Assert.Equal("180", game.Screens.MoneyScore.Text);

        var pop = game.Object("AllCount").GetComponent<AnimationPlayer>()!;
        var seen = new List<(int Score, string? State, float Time)>();
        // Reads the animation inside the event, before another frame can move it on. ScoreUpdated
        // is static, so the finally block has to remove this listener.
        void OnScore(int score) => seen.Add((score, pop.CurrentState?.Name, pop.StateTime));
        // Listeners are called in the order they were added; joining after the game was built puts
        // this one behind those the game added at start-up.
        ScoreManager.ScoreUpdated += OnScore;
        try
        {
            game.StartGame();
            game.PlayLevel(); // +1
            Assert.True(game.RunUntil(() => game.Score.Score == 1, 30));
            // The correct tap adds a coin as well as a point, so 180 becomes 181.
            Assert.Equal(("1", "181"), (game.Screens.AllCount!.Text, game.Screens.MoneyScore.Text));
            game.Tap("ShopScoreUp"); // +1
            game.WaitForTaps();
            game.TapTile(game.WrongTile()); // −1
            Assert.True(game.RunUntil(() => seen.Count == 3, 30));
        }
        finally
        {
            ScoreManager.ScoreUpdated -= OnScore;
        }

        // Each change has just started "NewScore" when the event reaches a later listener.
        Assert.Equal(new[] { 1, 2, 1 }, seen.Select(s => s.Score));
        Assert.All(seen, s => Assert.Equal(("NewScore", 0f), (s.State, s.Time)));
        // The coins are still 181: the booster's point and the wrong tap changed the score only.
        Assert.Equal(("1", "181"), (game.Screens.AllCount!.Text, game.Screens.MoneyScore.Text));
    }

    private static void AssertScreen(GameHarness game, string[] shown, string[] hidden)
    {
        // Collects the names of all objects in the wrong state before asserting, so that one
        // failure lists them together. It reads each object's own flag, so a hidden parent does
        // not count.
        var wrong = shown.Where(n => !game.Object(n).ActiveSelf).Select(n => n + " hidden")
            .Concat(hidden.Where(n => game.Object(n).ActiveSelf).Select(n => n + " shown"));
        Assert.Empty(wrong);
    }
}
