using System.Text.Json.Nodes;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Tests;

/// <summary>Recording live games on the harness, and comparing what a replay of one did with what the game did.</summary>
internal static class ReplaySteps
{
    /// <summary>The events that make a game: what was shown, what was tapped, what it earned.</summary>
    private static readonly HashSet<string> GameEvents = new() { "state", "sequence", "reveal", "taps", "tap", "score", "lives", "coins" };

    public static BuildIdentity Build { get; } = BuildIdentity.Of(typeof(MnemoGame).Assembly, typeof(Engine).Assembly);

    /// <summary>Records every game the harness plays from now on; the logs arrive in the list as the games end.</summary>
    public static List<GameLog> Record(this GameHarness game, int seed = 4242)
    {
        var logs = new List<GameLog>();
        var next = seed;
        game.Engine.Services.Set<IGameRecorder>(new GameRecorder(game.Engine, Build, () => next++, logs.Add));
        return logs;
    }

    /// <summary>The game's own events of the live trace from the frame its log starts at, as JSON lines.</summary>
    public static List<string> LiveEvents(this GameHarness game, GameLog log) =>
        Events(game.Trace.Select(e => e.ToJsonString()), log);

    public static List<string> Events(IEnumerable<string> trace, GameLog log)
    {
        var list = new List<string>();
        foreach (var line in trace)
        {
            var e = JsonNode.Parse(line)!.AsObject();
            var frame = (int)e["frame"]!;
            if (frame >= log.Start.Frame && frame <= log.Start.Frame + log.Frames.Count && GameEvents.Contains((string)e["event"]!))
                list.Add(e.ToJsonString());
        }
        return list;
    }

    /// <summary>Plays three levels, then taps a wrong tile and waits for game over.</summary>
    public static void PlayAndLose(this GameHarness game, int levels = 3)
    {
        game.StartGame();
        for (var i = 0; i < levels; i++)
            game.PlayLevel();
        game.WaitForTaps();
        game.TapTile(game.WrongTile());
        Assert.True(game.RunUntil(() => game.Manager.GameState == Flow.GameState.GameOver, 60), "the game did not end");
    }
}
