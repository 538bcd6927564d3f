using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Game.Replays;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Replay;
using Mnemo.Services.History;

namespace Mnemo.Game.Tests;

/// <summary>
/// Watching a finished game from the statistics screen, on the headless host as the program wires
/// it: the watched game runs on its own engine to the log's own score, with its controls, and Back
/// returns to the player's game exactly as it was left. A log that cannot be watched says why.
/// </summary>
public sealed class WatchTests : IDisposable
{
    private static readonly Vector2 Window = new(540, 960);
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-watch-").FullName;
    private readonly Dictionary<string, byte[]> _kept = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private GameWatch WatchFor(GameHarness game) =>
        new(game.Engine, prefs => new HeadlessHost(seed: null, preferences: prefs, recordAudio: false).Engine,
            name => _kept.TryGetValue(name, out var bytes) ? bytes : null, isKept: _kept.ContainsKey);

    /// <summary>One window frame of a watch: the controls take the input, then the watched game its share.</summary>
    private static void Frame(WatchedGame watched, Input input)
    {
        input.Sample();
        watched.Controls.Layout(Window);
        watched.Controls.Handle(input);
        if (!watched.IsDisposed)
            watched.RunFrame(Window);
    }

    private static void Press(WatchedGame watched, Input input, Key key)
    {
        input.PressKey(key);
        Frame(watched, input);
    }

    /// <summary>A click on a control, as the mouse makes it: pressed in one frame, released in the next.</summary>
    private static void Click(WatchedGame watched, Input input, RectF control)
    {
        var at = watched.Controls.Camera.WorldToScreen(control.Center);
        input.SetPointer(at, true);
        Frame(watched, input);
        input.SetPointer(at, false);
        Frame(watched, input);
    }

    /// <summary>The program's wiring of the history and the watch: every finished game's log kept as "gameN.replay" and joined to its game.</summary>
    private GameWatch KeepGames(GameHarness game, SqliteGameHistory history, List<GameLog> logs)
    {
        var linked = new ReplayLinkedHistory(history, game.Engine.MainThread);
        game.Engine.Services.Set<IGameHistory>(linked);
        GameRecorder.SeededFromEngine(game.Engine, GameBuild.Current, log =>
        {
            logs.Add(log);
            var name = $"game{logs.Count}.replay";
            _kept[name] = GameLogCodec.Write(log);
            linked.LogKept(name);
        });
        var watch = WatchFor(game);
        game.Engine.Services.Set<IGameWatch>(watch);
        return watch;
    }

    /// <summary>From the game-over panel to the statistics screen, with the history written.</summary>
    private static void OpenStatistics(GameHarness game, SqliteGameHistory history)
    {
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 120));
        game.Tap("reStartBtn");
        game.Tap("settingsButton");
        game.Tap("statsButton");
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        game.Run();
    }

    [Fact]
    public void A_game_watched_from_the_statistics_screen_reaches_its_own_score_and_back_leaves_the_players_game_as_it_was()
    {
        using var game = new GameHarness(seed: 12);
        using var history = new SqliteGameHistory(Path.Combine(_dir, "history.db"), game.Engine.MainThread, NullLogger.Instance);
        var logs = new List<GameLog>();
        var watch = KeepGames(game, history, logs);

        game.PlayAsGuest();
        game.Buy("Hint");
        game.PlayAndLose(levels: 3);
        OpenStatistics(game, history);
        var stats = game.Object("statsScreen").GetComponent<StatsScreen>()!;
        Assert.Equal("game1.replay", Assert.Single(stats.Recent).Replay);
        Assert.True(game.Object("statsWatch0").ActiveInHierarchy);
        Assert.False(game.Object("statsRecent1").ActiveSelf);

        var before = (game.Coins.Coins, game.Score.Score, game.Lives.LifeScore, game.Manager.GameState, game.Engine.Time.Frame,
            game.Engine.Time.Now, game.Engine.AllObjects.Count(o => o.ActiveInHierarchy));
        game.Tap("statsWatch0");
        var traceLines = game.Trace.Count;
        var watched = watch.Current ?? throw new InvalidOperationException("no watch began");
        Assert.Null(watched.Message);
        Assert.NotSame(game.Engine, watched.Engine);
        before = before with { Item5 = game.Engine.Time.Frame, Item6 = game.Engine.Time.Now };

        var input = new Input();
        Frame(watched, input);
        // The watch opens on the game's start screen, not on the sign-in choices.
        Assert.Null(watched.Engine!.Find("loginCanvas"));
        Assert.NotNull(watched.Engine.Find("tapToStart"));
        Press(watched, input, Key.Right);
        Press(watched, input, Key.Right);
        Assert.Equal(4, watched.Speed);
        Click(watched, input, watched.Controls.SpeedRect); // round again to 1×
        Assert.Equal(1, watched.Speed);
        Press(watched, input, Key.Right);
        Assert.Equal(2, watched.Speed);
        for (var i = 0; i < 30; i++)
            Frame(watched, input);
        Click(watched, input, watched.Controls.PauseRect);
        Assert.True(watched.Paused);
        var progress = watched.Progress;
        for (var i = 0; i < 20; i++)
            Frame(watched, input);
        Assert.Equal(progress, watched.Progress);
        Press(watched, input, Key.Space);
        Assert.False(watched.Paused);
        for (var i = 0; i < 20_000 && !watched.Over; i++)
            Frame(watched, input);

        var session = watched.Session!;
        Assert.True(session.Ended, "the watched game never reached game over");
        Assert.Equal(logs[0].Score, session.Score);
        Assert.Equal(5, session.Score); // 1 + 2 + 3 points, one back for the wrong tap, with the bought hint unused
        Assert.Equal(1f, watched.Progress, 2);
        // The player's game did not move while it waited.
        Assert.Equal(before.Item5, game.Engine.Time.Frame);
        Assert.Equal(traceLines, game.Trace.Count);

        Click(watched, input, watched.Controls.BackRect);
        Assert.Null(watch.Current);
        Assert.True(watched.IsDisposed);
        Assert.Same(game.Engine, Engine.Current);
        var after = (game.Coins.Coins, game.Score.Score, game.Lives.LifeScore, game.Manager.GameState, game.Engine.Time.Frame,
            game.Engine.Time.Now, game.Engine.AllObjects.Count(o => o.ActiveInHierarchy));
        Assert.Equal(before, after);
        Assert.True(stats.IsOpen);
        game.Tap("statsClose");
        Assert.False(stats.IsOpen);

        // A log no longer kept is not offered; the game stays listed.
        _kept.Clear();
        if (!game.Object("statsButton").ActiveInHierarchy)
            game.Tap("settingsButton");
        game.Tap("statsButton");
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        game.Run();
        Assert.True(game.Object("statsRecent0").ActiveSelf);
        Assert.False(game.Object("statsWatch0").ActiveSelf);
    }

    /// <summary>A watch begun from the keyboard gives the focus back to its Watch control, so the next Enter watches again.</summary>
    [Fact]
    public void Back_from_a_watch_begun_with_the_keyboard_leaves_the_focus_on_its_watch_control()
    {
        using var game = new GameHarness(seed: 12);
        using var history = new SqliteGameHistory(Path.Combine(_dir, "history.db"), game.Engine.MainThread, NullLogger.Instance);
        var watch = KeepGames(game, history, new List<GameLog>());
        game.PlayAsGuest();
        game.PlayAndLose(levels: 1);
        OpenStatistics(game, history);
        Assert.True(game.Object("statsWatch0").ActiveInHierarchy);
        WatchWithTheKeysAndGoBack(game, watch, "statsWatch0");
    }

    /// <summary>Tabs to <paramref name="control"/>, watches with Enter, goes back with Escape, and finds the focus on the control again.</summary>
    private static void WatchWithTheKeysAndGoBack(GameHarness game, GameWatch watch, string control)
    {
        for (var i = 0; i < 20 && game.Engine.Focus.Current?.Name != control; i++)
        {
            game.Engine.Input.PressKey(Key.Tab);
            game.Run();
        }
        Assert.Equal(control, game.Engine.Focus.Current?.Name);
        game.Engine.Input.PressKey(Key.Enter);
        Assert.True(game.RunUntil(() => watch.Current is not null, 30), "Enter on Watch began no watch");
        var input = new Input();
        Frame(watch.Current!, input);
        Press(watch.Current!, input, Key.Escape);
        Assert.Null(watch.Current);
        game.Run(2);
        Assert.Equal(control, game.Engine.Focus.Current?.Name);
        Assert.True(game.Engine.Focus.Visible);
    }

    /// <summary>The leaderboard's Watch control gives up the focus while its log is fetched, and has it again after Back.</summary>
    [Fact]
    public void Back_from_a_leaderboard_watch_begun_with_the_keyboard_leaves_the_focus_on_its_watch_control()
    {
        using var game = new GameHarness(seed: 6);
        var recorded = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 1);
        game.Engine.Services.Set<Platform.Online.IGameLogSource>(new Logs(game.Engine.MainThread, new() { ["g-1"] = GameLogCodec.Write(recorded.Single()) }, frames: 10));
        var watch = WatchFor(game);
        game.Engine.Services.Set<IGameWatch>(watch);
        MnemoGame.CreatePresenter(game.Engine).ShowLeaderboard(new Platform.Online.LeaderboardPage([new(1, "ann", 2, false, GameId: "g-1")], null, 1));
        game.Run();
        WatchWithTheKeysAndGoBack(game, watch, "rowWatch0");
    }

    /// <summary>
    /// The watched game replays its player's M too. Here that player muted the game during play, so
    /// the watch, which starts with the watcher's sound off, unmutes itself there: still nothing of it
    /// may sound, since the watcher has the sound off.
    /// </summary>
    [Fact]
    public void A_game_watched_with_the_sound_off_stays_silent_where_its_player_switched_the_sound()
    {
        using var game = new GameHarness(seed: 12);
        GameRecorder.SeededFromEngine(game.Engine, GameBuild.Current, log => _kept["game.replay"] = GameLogCodec.Write(log));
        var watch = new GameWatch(game.Engine, prefs => new HeadlessHost(seed: null, preferences: prefs, audio: GameWatch.AudioFor(game.Engine)).Engine,
            name => _kept.TryGetValue(name, out var bytes) ? bytes : null);
        game.PlayAsGuest();
        game.StartGame();
        game.WaitForTaps();
        game.Engine.Input.PressKey(Key.M);
        game.Run();
        Assert.True(Audio.SoundManager.Instance!.IsMuted());
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 120));
        Assert.True(_kept.ContainsKey("game.replay"), "the game was not recorded");

        var audio = game.Host.Audio;
        var heardBefore = audio.Played.Count;
        watch.WatchKept("game.replay");
        var watched = watch.Current ?? throw new InvalidOperationException("no watch began");
        Assert.Null(watched.Message);
        var input = new Input();
        for (var i = 0; i < 20_000 && !watched.Over; i++)
            Frame(watched, input);
        Assert.True(watched.Over, "the watched game never ended");

        var fromWatch = audio.Played.Skip(heardBefore).ToList();
        Assert.Contains(fromWatch, e => e.Action == "mute"); // the replayed M reached the sound
        Assert.Contains(fromWatch, e => e.Action == "oneshot" && e.Clip == "wrong");
        Assert.All(fromWatch.Where(e => e.Action is "play" or "oneshot" or "mute"), e => Assert.True(e.Muted, $"{e.Action} {e.Clip} at {e.Time:F2} s sounds"));
        watch.Back();
    }

    public static TheoryData<string, string> BadLogs => new()
    {
        { "not a log", "is not a game log" },
        { "cut short", "is damaged" },
        { "one bit flipped", "is damaged" },
        { "another format", "format 99" },
        { "another build", "another build of Mnemo (0.0.1-old)" },
        { "no longer kept", "no longer kept" },
        { "not fetched", "could not be fetched" },
    };

    [Theory]
    [MemberData(nameof(BadLogs))]
    public void A_log_that_cannot_be_watched_says_why_and_goes_back(string what, string message)
    {
        using var game = new GameHarness(seed: 2);
        var logs = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 1);
        var good = GameLogCodec.Write(logs.Single());
        var watch = WatchFor(game);
        switch (what)
        {
            case "not a log":
                watch.WatchLog([1, 2, 3, 4, 5]);
                break;
            case "cut short":
                watch.WatchLog(good[..(good.Length / 2)]);
                break;
            case "one bit flipped":
                var flipped = (byte[])good.Clone();
                flipped[good.Length / 2] ^= 4;
                watch.WatchLog(flipped);
                break;
            case "another format":
                var other = (byte[])good.Clone();
                other[4] = 99; // the format's number follows the four bytes of the mark
                watch.WatchLog(other);
                break;
            case "another build":
                watch.WatchLog(GameLogCodec.Write(logs.Single() with { Build = new BuildIdentity("0.0.1-old", "00000000") }));
                break;
            case "no longer kept":
                watch.WatchKept("gone.replay");
                break;
            case "not fetched":
                watch.WatchLog(null);
                break;
        }
        var watched = watch.Current ?? throw new InvalidOperationException("no watch view");
        Assert.Contains(message, watched.Message, StringComparison.Ordinal);
        Assert.Null(watched.Engine);
        var input = new Input();
        Frame(watched, input);
        Assert.Null(watched.Controls.Hit(watched.Controls.PauseRect.Center)); // nothing to pause
        Press(watched, input, Key.Escape);
        Assert.Null(watch.Current);
        game.Run();
        Assert.Equal(Flow.GameState.GameOver, game.Manager.GameState);
    }

    /// <summary>A log source that answers on a later frame, as a server's does (after <paramref name="frames"/> frames); unknown ids get nothing.</summary>
    private sealed class Logs(Platform.Online.IMainThread main, Dictionary<string, byte[]> logs, int frames = 1) : Platform.Online.IGameLogSource
    {
        public List<string> Asked { get; } = new();

        public void FetchLog(string gameId, Action<byte[]?> done)
        {
            Asked.Add(gameId);
            Later(frames, () => done(logs.TryGetValue(gameId, out var log) ? log : null));
        }

        private void Later(int left, Action answer) => main.Post(() =>
        {
            if (left <= 1)
                answer();
            else
                Later(left - 1, answer);
        });
    }

    [Fact]
    public void A_listed_game_is_fetched_and_watched_and_rows_without_a_game_have_no_watch_control()
    {
        using var game = new GameHarness(seed: 6);
        var recorded = game.Record();
        game.PlayAsGuest();
        game.PlayAndLose(levels: 2);
        var source = new Logs(game.Engine.MainThread, new() { ["g-1"] = GameLogCodec.Write(recorded.Single()) });
        game.Engine.Services.Set<Platform.Online.IGameLogSource>(source);
        var watch = WatchFor(game);
        game.Engine.Services.Set<IGameWatch>(watch);

        var presenter = MnemoGame.CreatePresenter(game.Engine);
        presenter.ShowLeaderboard(new Platform.Online.LeaderboardPage(
            [new(1, "ann", 2, false, GameId: "g-1"), new(2, "bob", 1, false), new(3, "cy", 0, false, GameId: "g-gone")], null, 3));
        game.Run();
        Assert.True(game.Object("rowWatch0").ActiveInHierarchy);
        Assert.False(game.Object("row1").FindChild("rowWatch1")!.ActiveSelf);
        // The control stands inside its row, clear of the score and the speed tag.
        var row = game.Object("row0").WorldRect;
        var watchRect = game.Object("rowWatch0").WorldRect;
        Assert.True(watchRect.Left >= row.Left && watchRect.Right <= row.Right && watchRect.Top >= row.Top && watchRect.Bottom <= row.Bottom);
        foreach (var part in new[] { "score", "speedTag" })
            Assert.True(game.Object("row0").FindChild(part)!.WorldRect.Right <= watchRect.Left, $"the {part} runs under the Watch control");

        game.Tap("rowWatch2"); // a game whose log the server no longer has
        game.Run(2);
        Assert.Contains("could not be fetched", watch.Current?.Message, StringComparison.Ordinal);
        var input = new Input();
        Press(watch.Current!, input, Key.Escape);
        Assert.Null(watch.Current);

        game.Tap("rowWatch0");
        Assert.Null(watch.Current); // the log is on its way, the controls wait
        Assert.False(game.Object("rowWatch0").GetComponent<Platform.Ui.Button>()!.Interactable);
        game.Run(2);
        var watched = watch.Current ?? throw new InvalidOperationException("the fetched game was not watched");
        for (var i = 0; i < 20_000 && !watched.Over; i++)
            Frame(watched, input);
        Assert.Equal(recorded[0].Score, watched.Session!.Score);
        Assert.Equal(new[] { "g-gone", "g-1" }, source.Asked);
        Press(watched, input, Key.Escape);
        Assert.True(game.Object("leaderboardScreen").ActiveSelf);
        Assert.True(game.Object("rowWatch0").GetComponent<Platform.Ui.Button>()!.Interactable);
    }
}
