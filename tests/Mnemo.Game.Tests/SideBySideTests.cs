using Mnemo.Game.Flow;

namespace Mnemo.Game.Tests;

/// <summary>
/// Games side by side in one process: each engine has its own singletons and its own listeners of the
/// static events, so one game's taps, game over and disposal never reach another.
/// </summary>
public sealed class SideBySideTests
{
    [Fact]
    public void Two_games_on_one_thread_keep_their_own_singletons_and_events()
    {
        using var a = new GameHarness(seed: 3);
        using var b = new GameHarness(seed: 4);
        Assert.NotSame(a.Manager, b.Manager);
        Assert.NotSame(a.Coins, b.Coins);
        a.PlayAsGuest();
        b.PlayAsGuest();
        a.StartGame();
        b.StartGame();
        b.WaitForTaps();

        // A wins a level and then loses its last life; B, waiting for its first tap, sees none of it.
        a.PlayLevel();
        a.WaitForTaps();
        a.TapTile(a.WrongTile());
        Assert.True(a.RunUntil(() => a.Manager.GameState == GameState.GameOver, 60));
        Assert.Equal(GameState.Playing, b.Manager.GameState);
        Assert.Equal((0, 1, 200), (b.Score.Score, b.Lives.LifeScore, b.Coins.Coins));
        Assert.Equal(1, b.Judge.numberOfHit);
        Assert.DoesNotContain(b.Events("state"), e => (string?)e["new"] == "GameOver");

        // A goes; B plays on as if alone.
        a.Dispose();
        b.PlayLevel();
        Assert.True(b.RunUntil(() => b.Score.Score == 1, 30));
        Assert.Equal(201, b.Coins.Coins);
    }

    [Fact]
    public void Games_played_at_once_on_their_own_threads_trace_exactly_what_one_played_alone_does()
    {
        var alone = PlayScriptedGame();
        var traces = new string[3];
        var threads = Enumerable.Range(0, traces.Length)
            .Select(i => new Thread(() => traces[i] = PlayScriptedGame()))
            .ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            Assert.True(t.Join(TimeSpan.FromMinutes(2)), "a game did not finish");

        Assert.Contains("\"GameOver\"", alone);
        Assert.All(traces, t => Assert.Equal(alone, t));
    }

    /// <summary>A guest plays two levels, then taps a wrong tile; the trace of it all, one event a line.</summary>
    private static string PlayScriptedGame()
    {
        using var game = new GameHarness(seed: 11);
        game.PlayAsGuest();
        game.StartGame();
        game.PlayLevel();
        game.PlayLevel();
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Manager.GameState == GameState.GameOver, 60));
        game.RunSeconds(1.5);
        return string.Join("\n", game.Trace.Select(e => e.ToJsonString()));
    }
}
