using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Game.Screens;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Services.History;

namespace Mnemo.Game.Tests;

/// <summary>The player's history over the real store: finished games are kept per player, the statistics screen shows them.</summary>
public sealed class HistoryTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-history-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private (GameHarness Game, SqliteGameHistory History) Start(Localization.Language language = Localization.Language.English)
    {
        var game = new GameHarness(seed: 8, language: new Localization.LanguageChoice(language));
        var history = new SqliteGameHistory(Path.Combine(_dir, "history.db"), game.Engine.MainThread, NullLogger.Instance);
        game.Engine.Services.Set<IGameHistory>(history);
        return (game, history);
    }

    private static void PlayAndLose(GameHarness game, int levels)
    {
        game.StartGame();
        for (var i = 0; i < levels; i++)
            game.PlayLevel();
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 120));
        game.Tap("reStartBtn");
    }

    private static GameStats OpenStats(GameHarness game, SqliteGameHistory history)
    {
        game.Tap("settingsButton");
        game.Tap("statsButton");
        var screen = game.Object("statsScreen").GetComponent<StatsScreen>()!;
        // The store answers from its own thread; the answer is handed over between frames.
        Assert.True(history.Flush(TimeSpan.FromSeconds(60)));
        game.Run();
        Assert.True(screen.Shown.Games > 0, "the statistics never arrived");
        return screen.Shown;
    }

    /// <summary>With no games the card ends under the empty plot, still centred; the first game gives it its height and its list back.</summary>
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1600, 900)]
    [InlineData(1280, 1024)]
    public void The_statistics_card_is_compact_until_there_is_a_game_to_list(int width, int height)
    {
        var (game, history) = Start();
        using (game)
        using (history)
        {
            game.Engine.Camera.ViewportSize = new System.Numerics.Vector2(width, height);
            game.Run();
            game.PlayAsGuest();
            game.Tap("settingsButton");
            game.Tap("statsButton");
            Assert.True(history.Flush(TimeSpan.FromSeconds(60)));
            game.Run(2);
            var card = game.Object("statsScreenCard");
            var empty = card.WorldRect;
            var frame = game.Object("statsPlotFrame").WorldRect;
            Assert.True(game.Object("statsEmpty").ActiveInHierarchy, "the empty plot says nothing");
            Assert.False(game.Object("statsRecentCaption").ActiveInHierarchy, "an empty list keeps its caption");
            Assert.InRange(empty.Bottom - frame.Bottom, 1, 0.1f * empty.Size.Y);
            Assert.True(Math.Abs(empty.Center.Y) < 1, $"the compact card stands off the centre: {empty}");
            var plotHeight = frame.Size.Y;
            game.Engine.Input.PressKey(Platform.Core.Key.Escape);
            game.Run();
            game.Tap("settingsClose");

            PlayAndLose(game, levels: 1);
            OpenStats(game, history);
            game.Run(2);
            var full = card.WorldRect;
            Assert.True(full.Size.Y > 1.4f * empty.Size.Y, $"the card did not grow for its list: {empty} → {full}");
            Assert.True(game.Object("statsRecentCaption").ActiveInHierarchy);
            Assert.True(game.Object("statsPlotFrame").WorldRect.Size.Y > plotHeight, "the plot did not take the rows' room");
            Assert.True(Math.Abs(full.Center.Y) < 1);
        }
    }

    [Fact]
    public void Escape_closes_the_statistics_screen_like_every_other_panel()
    {
        var (game, history) = Start();
        using (game)
        using (history)
        {
            game.PlayAsGuest();
            PlayAndLose(game, levels: 0);
            OpenStats(game, history);
            game.Engine.Input.PressKey(Platform.Core.Key.Escape);
            game.Run();
            Assert.False(game.Object("statsScreen").ActiveSelf);
            Assert.True(game.Object("tapToStart").ActiveInHierarchy);
        }
    }

    [Fact]
    public void Finished_games_are_kept_per_player_and_shown_on_the_statistics_screen()
    {
        var (game, history) = Start();
        using (game)
        using (history)
        {
            game.PlayAsGuest();
            PlayAndLose(game, levels: 2); // 1 + 2 points, then -1 for the wrong tap
            PlayAndLose(game, levels: 0);
            // A game left through the pause panel is not finished, and not kept.
            game.StartGame();
            game.WaitForTaps();
            game.Engine.Input.PressKey(Platform.Core.Key.P);
            game.Run();
            game.Tap("retryButton");
            game.RunSeconds(2.5);

            var stats = OpenStats(game, history);
            Assert.Equal(2, stats.Games);
            Assert.Equal(new long[] { 2, -1 }, stats.LastScores);
            Assert.Equal(2, stats.Best);
            Assert.Equal(0.5, stats.Average, 6);
            Assert.Equal(3, stats.LongestSequence);
            Assert.Equal("2", game.Object("statsGames").GetComponent<Platform.Ui.Label>()!.Text);
            var bars = game.Object("statsPlot").Children.Where(c => c.Name.StartsWith("statsBar", StringComparison.Ordinal) && c.ActiveSelf).ToList();
            Assert.Equal(2, bars.Count);
            var baseline = game.Object("statsBaseline").WorldRect.Center.Y;
            Assert.True(bars[0].WorldRect.Bottom <= baseline + 0.5f && bars[1].WorldRect.Top >= baseline - 0.5f,
                "a positive score stands on the baseline and a negative one hangs below it");

            // The average of 2 and -1 reads with its sign; the axis names the top, zero and the bottom.
            string Text(string name) => game.Object(name).GetComponent<Platform.Ui.Label>()!.Text;
            Assert.Equal("+0.5", Text("statsAverage"));
            Assert.Equal(("2", "0", "-1"), (Text("statsAxisHigh"), Text("statsAxisZero"), Text("statsAxisLow")));
            Assert.True(game.Object("statsAxisLow").ActiveInHierarchy && game.Object("statsAxisLatest").ActiveInHierarchy);
            Assert.Equal(baseline, game.Object("statsAxisZero").WorldRect.Center.Y, 1);

            // With two of the five rows in use, the plot takes the rest: the last row ends near the card's bottom.
            var card = game.Object("statsTitle").Parent!.WorldRect;
            var lastRow = game.Object("statsRecent1");
            Assert.True(lastRow.ActiveSelf && !game.Object("statsRecent2").ActiveSelf);
            Assert.True(card.Bottom - lastRow.WorldRect.Bottom < (card.Bottom - card.Top) * 0.1f, "the panel is left empty below the rows");
            Assert.True(game.Object("statsPlotFrame").WorldRect.Bottom < game.Object("statsRecent0").WorldRect.Top, "the plot runs into the rows");
        }

        // Another player on the same machine has a history of their own.
        (game, history) = Start();
        using (game)
        using (history)
        {
            game.GameServices.NameOnSignIn = "ann";
            game.SignInWithServices();
            PlayAndLose(game, levels: 1);
            var stats = OpenStats(game, history);
            Assert.Equal(new long[] { 0 }, stats.LastScores);
        }
    }

    [Theory]
    [InlineData(Localization.Language.English, "Unverified", "Refused by the server", "Kept, not ranked", "Verified")]
    [InlineData(Localization.Language.Korean, "확인 전", "서버가 거부함", "보관됨, 순위 제외", "확인됨")]
    public void Each_latest_game_says_where_its_score_stands_and_a_game_kept_unranked_is_not_called_refused(
        Localization.Language language, string unverified, string refused, string kept, string verified)
    {
        var (game, history) = Start(language);
        using (game)
        using (history)
        {
            game.PlayAsGuest();
            ScoreCheck[] checks = [ScoreCheck.Unverified, ScoreCheck.Refused, ScoreCheck.Kept, ScoreCheck.Verified, ScoreCheck.Local];
            foreach (var check in checks)
                history.Add(new FinishedGame(null, 10 + (int)check, 2, 2, 9, "Normal", Check: check));
            OpenStats(game, history);
            var rows = game.Object("statsScreen").GetComponent<StatsScreen>()!.RecentRows;
            var shown = rows.Where(r => r.Game is not null)
                .ToDictionary(r => r.Game!.Check, r => r.CheckText!.Owner.ActiveSelf ? r.CheckText.Text : null);
            Assert.Equal(new Dictionary<ScoreCheck, string?>
            {
                [ScoreCheck.Unverified] = unverified, [ScoreCheck.Refused] = refused, [ScoreCheck.Kept] = kept,
                [ScoreCheck.Verified] = verified, [ScoreCheck.Local] = null,
            }, shown);
        }
    }

    [Fact]
    public void Each_finished_game_is_stored_with_the_name_of_its_kept_log()
    {
        var (game, history) = Start();
        using (game)
        using (history)
        {
            // As the program wires it: the recorder hands each log to the host, which names the kept file.
            var linked = new ReplayLinkedHistory(history, game.Engine.MainThread);
            game.Engine.Services.Set<IGameHistory>(linked);
            var kept = 0;
            var keep = true;
            Platform.Replay.GameRecorder.SeededFromEngine(game.Engine, Replays.GameBuild.Current,
                log => linked.LogKept(keep ? $"game{++kept}-score-{log.Score}.replay" : null));
            game.PlayAsGuest();
            PlayAndLose(game, levels: 1);
            keep = false; // a log that could not be written: the game is kept all the same
            PlayAndLose(game, levels: 0);
            game.Run(2);

            IReadOnlyList<FinishedGame>? games = null;
            history.Recent(null, 10, g => games = g);
            Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
            game.Run();
            Assert.NotNull(games);
            Assert.Equal(new string?[] { null, "game1-score-0.replay" }, games.Select(g => g.Replay));
            Assert.Equal(new long[] { -1, 0 }, games.Select(g => g.Score));
        }
    }
}
