/*
 * Exercises the SQLite game history through its public calls, on files in a temporary folder that
 * are closed and reopened to show what lasts. The history works in the background: a query is
 * queued, Flush waits for the work to finish, and the answer reaches its callback when the main
 * thread runs. Load and Recent wrap those steps, so the tests read as if the calls were direct.
 * The remaining cases cover an older table layout and a path that cannot be opened.
 */
using Microsoft.Data.Sqlite;
using Mnemo.Platform.History;
using Mnemo.Services.History;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>The history file: games per player in order, the latest ones only when asked, and a file that cannot be used.</summary>
public sealed class GameHistoryTests
{
    /// <summary>
    /// A null player means the guests. The order matters: Flush has the query done and its answer
    /// queued, and only RunPending then calls back.
    /// </summary>
    private static GameStats Load(SqliteGameHistory history, ManualMainThread main, string? player, int last)
    {
        GameStats? answer = null;
        history.Load(player, last, s => answer = s);
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        Assert.Null(answer); // answers wait for the main thread
        main.RunPending();
        return answer ?? throw new InvalidOperationException("no answer");
    }

    /// <summary>
    /// Works as Load does, but returns the games themselves, newest first, where the statistics
    /// list their scores oldest first.
    /// </summary>
    private static IReadOnlyList<FinishedGame> Recent(SqliteGameHistory history, ManualMainThread main, string? player, int count)
    {
        IReadOnlyList<FinishedGame>? answer = null;
        history.Recent(player, count, g => answer = g);
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        main.RunPending();
        return answer ?? throw new InvalidOperationException("no answer");
    }

    private static FinishedGame Game(string? player, long score, int level = 1) => new(player, score, level, 2, 12.5, "Normal");

    [Fact]
    public void Games_are_kept_per_player_across_restarts_and_the_latest_come_oldest_first()
    {
        using var folder = new TempFolder();
        var main = new ManualMainThread();
        // Nothing flushes the history in this block, so disposing it must store the games still
        // queued. The second block would otherwise find fewer than 60.
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h")))
        {
            // Scores 1 to 60 give a best of 60 and an average of 61 / 2 = 30.5. The level cycles
            // through 0 to 6, so the longest sequence is 6.
            for (var i = 1; i <= 60; i++)
                history.Add(Game(null, i, level: i % 7));
            // With a single negative game the best must be -3, which a best that starts from zero
            // would miss.
            history.Add(Game("ann", -3));
            // A signed-in player named like the guests' key shares nothing with them.
            history.Add(Game("guest:", 99));
        }
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h")))
        {
            var guests = Load(history, main, null, 50);
            // Had the player named "guest:" been mixed in, there would be 61 games and a best of
            // 99.
            Assert.Equal(60, guests.Games);
            Assert.Equal(60, guests.Best);
            Assert.Equal(30.5, guests.Average, 6);
            Assert.Equal(6, guests.LongestSequence);
            // The limit of 50 cuts only the list of scores, which runs from 11 to 60. The count,
            // best and average above still cover all 60 games.
            Assert.Equal(Enumerable.Range(11, 50).Select(i => (long)i), guests.LastScores);

            var ann = Load(history, main, "ann", 50);
            Assert.Equal((1, -3L, -3.0), (ann.Games, ann.Best, ann.Average));
            Assert.Equal(GameStats.None.Games, Load(history, main, "nobody", 50).Games);
        }
    }

    [Fact]
    public void A_history_that_cannot_be_opened_answers_with_no_games_and_logs_once()
    {
        using var folder = new TempFolder();
        var main = new ManualMainThread();
        var logs = new CapturingLogs();
        // A folder where the file should be: SQLite cannot open it.
        Directory.CreateDirectory(folder.File("history.db"));
        using var history = new SqliteGameHistory(folder.File("history.db"), main, logs.CreateLogger("h"));
        history.Add(Game(null, 5));
        history.Add(Game(null, 6));
        // Load itself checks that Flush succeeds and that an answer arrives, so a history without
        // a file must still work through its queue.
        var stats = Load(history, main, null, 50);
        Assert.Equal(0, stats.Games);
        // Two games and one query met the unusable file, yet only one error may be logged.
        Assert.Single(logs.Errors);
    }

    [Fact]
    public void A_file_of_the_first_layout_keeps_every_game_and_gains_logs_and_checks()
    {
        using var folder = new TempFolder();
        var file = folder.File("history.db");
        // The file as the first version of the history wrote it.
        using (var old = new SqliteConnection($"Data Source={file};Pooling=False"))
        {
            old.Open();
            using var make = old.CreateCommand();
            // This layout has no columns for a replay or a check. The keys show how players are
            // told apart: guests are 'guest:' and a named player gets the prefix 'player:'.
            make.CommandText = """
                CREATE TABLE games (id INTEGER PRIMARY KEY AUTOINCREMENT, player TEXT NOT NULL, score INTEGER NOT NULL,
                    level INTEGER NOT NULL, coins INTEGER NOT NULL, seconds REAL NOT NULL, speed TEXT NOT NULL, played_at INTEGER NOT NULL);
                CREATE INDEX games_by_player ON games (player, id);
                INSERT INTO games (player, score, level, coins, seconds, speed, played_at) VALUES
                    ('guest:', 4, 3, 4, 20.5, 'Slow', 1766500000000),
                    ('player:ann', 9, 5, 9, 40, 'Fast', 1766500100000);
                """;
            make.ExecuteNonQuery();
        }
        var main = new ManualMainThread();
        var logs = new CapturingLogs();
        using (var history = new SqliteGameHistory(file, main, logs.CreateLogger("h")))
        {
            history.Add(Game(null, 7) with { Replay = "b.replay", Check = ScoreCheck.Unverified });
            var guests = Recent(history, main, null, 10);
            Assert.Equal(new long[] { 7, 4 }, guests.Select(g => g.Score));
            var old = guests[1];
            // An upgraded row has no replay and counts as checked locally, while its other values
            // stay as they were.
            Assert.Equal((3, 4, 20.5, "Slow", (string?)null, ScoreCheck.Local), (old.Level, old.CoinsEarned, old.Seconds, old.Speed, old.Replay, old.Check));
            Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1766500000000), old.PlayedAt);
            Assert.Equal(("b.replay", ScoreCheck.Unverified), (guests[0].Replay, guests[0].Check));
            Assert.Equal(9, Load(history, main, "ann", 5).Best);
        }
        Assert.Empty(logs.Errors);
        // Opened again, the upgraded file is used as it stands.
        using (var history = new SqliteGameHistory(file, main, logs.CreateLogger("h")))
            Assert.Equal(2, Recent(history, main, null, 10).Count);
        // The same logs collect both openings, so a second upgrade would add a second entry.
        Assert.Single(logs.Entries, e => e.Text.Contains("upgraded", StringComparison.Ordinal));
    }

    [Fact]
    public void Recent_games_come_newest_first_and_checks_follow_the_named_log()
    {
        using var folder = new TempFolder();
        var main = new ManualMainThread();
        using var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h"));
        for (var i = 1; i <= 5; i++)
            history.Add(Game(null, i) with { Replay = $"g{i}.replay", Check = ScoreCheck.Unverified });
        // Ann's game has a log of her own, so the checks set below for guests' logs must leave it
        // unverified.
        history.Add(Game("ann", 50) with { Replay = "ann.replay", Check = ScoreCheck.Unverified });
        // A name that reaches out of the log folder is not stored as a log's name.
        history.Add(Game(null, 6) with { Replay = "../secret.replay" });

        // A check is found by the name of the log alone; no player is given.
        history.SetCheck("g2.replay", ScoreCheck.Verified);
        history.SetCheck("g4.replay", ScoreCheck.Refused);
        history.SetCheck("nobody.replay", ScoreCheck.Verified); // no such game: nothing changes, nothing fails
        // This name must not be cut down to "g3.replay": that game is expected to be unverified
        // still.
        history.SetCheck("../g3.replay", ScoreCheck.Verified);

        // Four of the six guest games come back, so the one with g2.replay falls outside and is
        // looked up below with a larger count.
        var games = Recent(history, main, null, 4);
        Assert.Equal(new long[] { 6, 5, 4, 3 }, games.Select(g => g.Score));
        Assert.Equal(new string?[] { null, "g5.replay", "g4.replay", "g3.replay" }, games.Select(g => g.Replay));
        Assert.Equal(new[] { ScoreCheck.Local, ScoreCheck.Unverified, ScoreCheck.Refused, ScoreCheck.Unverified }, games.Select(g => g.Check));
        // No game here was given a time of play, yet each comes back with one.
        Assert.All(games, g => Assert.NotNull(g.PlayedAt));
        Assert.Equal(ScoreCheck.Verified, Recent(history, main, null, 10).Single(g => g.Score == 2).Check);
        Assert.Equal(ScoreCheck.Unverified, Recent(history, main, "ann", 10).Single().Check);
        Assert.Empty(Recent(history, main, "nobody", 10));
    }

    [Fact]
    public void Recent_on_a_history_that_cannot_be_opened_answers_with_no_games()
    {
        using var folder = new TempFolder();
        var main = new ManualMainThread();
        Directory.CreateDirectory(folder.File("history.db"));
        using var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h"));
        // Setting a check has no callback to report a failure, so here it must simply pass without
        // throwing.
        history.SetCheck("a.replay", ScoreCheck.Verified);
        Assert.Empty(Recent(history, main, null, 10));
    }
}
