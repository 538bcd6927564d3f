using Mnemo.Game.Flow;

namespace Mnemo.Game.Tests;

/// <summary>
/// Once a game is under way its frames allocate nothing, as players run it (no trace): taps judged,
/// points and coins paid with their labels, sounds, a tile's flips and pops, a level's end and the
/// next level's slide and sequence. A game's start and end change screens and may allocate.
/// </summary>
public sealed class PlayAllocationTests
{
    [Fact]
    public void Frames_of_play_after_the_first_level_is_shown_allocate_nothing()
    {
        using var game = new GameHarness(seed: 5, recordAudio: false);
        game.PlayAsGuest();
        game.Engine.Trace.SetSink(null);

        // A first game runs every path of play once (compiled, the routines' pools and the lists' room
        // made), then ends on a wrong tap; the next games are measured from their first open taps on.
        // A real allocation in play comes back in every game; the runtime's own one-off work (hot code
        // recompiled in the background, which other tests running at once slow down) does not, so one
        // clean game of three passes.
        game.StartGame();
        PlayLevels(game, Levels, allocating: null);
        var games = new List<List<string>>();
        for (var round = 0; round < 3 && (games.Count == 0 || games[^1].Count > 0); round++)
        {
            LoseAndRestart(game);
            var allocating = new List<string>();
            PlayLevels(game, Levels, allocating);
            Assert.Equal(Levels + 1, game.Judge.numberOfHit);
            games.Add(allocating);
        }

        Assert.True(games[^1].Count == 0, "frames of play allocated in every game: " + string.Join(" | ", games.Select(g => string.Join(", ", g))));
    }

    private static void LoseAndRestart(GameHarness game)
    {
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Object("reStartBtn").ActiveInHierarchy, 200), "the game did not end");
        game.Tap("reStartBtn");
        game.StartGame();
    }

    private const int Levels = 4;

    /// <summary>Plays <paramref name="levels"/> levels; from the first open taps on, notes every frame that allocated.</summary>
    private static void PlayLevels(GameHarness game, int levels, List<string>? allocating)
    {
        game.WaitForTaps();
        for (var level = 1; level <= levels; level++)
        {
            for (var frames = 0; !game.Sequence.canClick; frames++)
            {
                Assert.True(frames < 30 * 60, "taps never opened");
                Frame(game, allocating);
            }
            var sequence = game.CurrentSequence;
            foreach (var tile in sequence)
            {
                var target = MnemoGame.FindTapTarget(game.Engine, "tile:" + tile)!;
                game.Host.QueueClick(game.Centre(target));
                Frame(game, allocating);
                Frame(game, allocating);
            }
            for (var frames = 0; game.Judge.numberOfHit == level; frames++)
            {
                Assert.True(frames < 120, "the level did not complete");
                Frame(game, allocating);
            }
        }
        Assert.Equal(GameState.Playing, game.Manager.GameState);
    }

    private static void Frame(GameHarness game, List<string>? allocating)
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Host.Run();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        if (bytes > 0)
            allocating?.Add($"frame {game.Engine.Time.Frame}: {bytes} B, level {game.Judge.numberOfHit}, tapped {game.Judge.count}, score {game.Score.Score}");
    }
}
