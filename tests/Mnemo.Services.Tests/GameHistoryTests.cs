using Mnemo.Platform.History;
using Mnemo.Services.History;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>The history file: games per player in order, the latest ones only when asked, and a file that cannot be used.</summary>
public sealed class GameHistoryTests
{
    private static GameStats Load(SqliteGameHistory history, ManualMainThread main, string? player, int last)
    {
        GameStats? answer = null;
        history.Load(player, last, s => answer = s);
        Assert.True(history.Flush(TimeSpan.FromSeconds(10)));
        Assert.Null(answer); // answers wait for the main thread
        main.RunPending();
        return answer ?? throw new InvalidOperationException("no answer");
    }

    private static FinishedGame Game(string? player, long score, int level = 1) => new(player, score, level, 2, 12.5, "Normal");

    [Fact]
    public void Games_are_kept_per_player_across_restarts_and_the_latest_come_oldest_first()
    {
        using var folder = new TempFolder();
        var main = new ManualMainThread();
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h")))
        {
            for (var i = 1; i <= 60; i++)
                history.Add(Game(null, i, level: i % 7));
            history.Add(Game("ann", -3));
            // A signed-in player named like the guests' key shares nothing with them.
            history.Add(Game("guest:", 99));
        }
        using (var history = new SqliteGameHistory(folder.File("history.db"), main, new CapturingLogs().CreateLogger("h")))
        {
            var guests = Load(history, main, null, 50);
            Assert.Equal(60, guests.Games);
            Assert.Equal(60, guests.Best);
            Assert.Equal(30.5, guests.Average, 6);
            Assert.Equal(6, guests.LongestSequence);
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
        var stats = Load(history, main, null, 50);
        Assert.Equal(0, stats.Games);
        Assert.Single(logs.Errors);
    }
}
