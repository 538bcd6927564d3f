/*
 * Plays short games to a deliberate miss and reads the labels of the game-over screen, then
 * measures the layout of a leaderboard row. `PlayThenMiss` starts from the start screen and
 * returns once the final score is visible.
 */
using Mnemo.Game.Flow;
using static Mnemo.Game.Tests.CoreSteps;

namespace Mnemo.Game.Tests;

/// <summary>The game-over screen shows the personal best and what this game earned, and the leaderboard's scores keep clear of the edge.</summary>
public sealed class GameOverSummaryTests
{
    [Fact]
    public void Game_over_shows_a_new_best_then_the_best_to_beat_and_the_coins_of_each_game()
    {
        using var game = new GameHarness(seed: 2);
        game.PlayAsGuest();
        PlayThenMiss(game, levels: 2); // 1 + 2 points, then a miss: 2
        Assert.Equal("2", LabelText(game, "FinalScoreText"));
        Assert.Equal("New best!", LabelText(game, "bestLine"));
        // The miss costs a point but no coin: 1 + 2 coins stay 3 while the score drops to 2.
        Assert.Equal("+3 coins this game", LabelText(game, "coinsLine"));

        game.Tap("reStartBtn");
        PlayThenMiss(game, levels: 1); // 1 point, then a miss: 0
        // A score of 0 does not beat 2, so the earlier best is shown.
        Assert.Equal("Best: 2", LabelText(game, "bestLine"));
        Assert.Equal("+1 coin this game", LabelText(game, "coinsLine"));
    }

    [Fact]
    public void Leaderboard_scores_keep_a_margin_from_the_right_edge_of_their_row()
    {
        using var game = new GameHarness();
        var row = game.Object("leaderboardScreen").FindChild("leaderboardScreenCard/row0")!;
        var score = row.FindChild("score")!;
        Assert.True(row.WorldRect.Right - score.WorldRect.Right >= 30, $"{row.WorldRect.Right - score.WorldRect.Right} units of margin");
    }

    private static void PlayThenMiss(GameHarness game, int levels)
    {
        game.StartGame();
        for (var i = 0; i < levels; i++)
            game.PlayLevel();
        // `PlayLevel` returns when the next sequence is drawn, before it can be tapped.
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        RunToState(game, GameState.GameOver, 120);
        Assert.True(game.RunUntil(() => game.Object("FinalScoreText").ActiveInHierarchy, 60));
    }
}
