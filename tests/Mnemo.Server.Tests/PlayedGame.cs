using Mnemo.Game;
using Mnemo.Game.Flow;
using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Tests;

/// <summary>
/// A real game played headless from a ticket's seed by a signed-in player who taps back a few levels
/// and then a wrong tile, at a person's pace (a fifth of a second to react and between taps); its log.
/// </summary>
internal static class PlayedGame
{
    /// <summary>Frames a person takes to react to the taps opening, and between taps: 200 ms at the headless host's 30 frames a second.</summary>
    public const int PaceFrames = 6;

    /// <param name="pace">Frames before each tap; fewer than <see cref="PaceFrames"/> plays as a program does.</param>
    public static GameLog Play(int seed, int levels, int coins = 200, int pace = PaceFrames)
    {
        using var host = new HeadlessHost(seed: 1, resources: new EngineOptions().Resources, recordAudio: false, throwOnFailedLookup: false);
        var engine = host.Engine;
        MnemoGame.Install(engine, OfflineServices.Create(), new GameSettings());
        GameLog? log = null;
        engine.Services.Set<IGameRecorder>(new GameRecorder(engine, GameBuild.Current, () => seed, l => log = l));
        MnemoGame.Start(engine);
        host.Run(45);
        StartState.Apply(engine, new Dictionary<string, long> { [StartState.Coins] = coins });
        engine.MakeCurrent();
        var gm = GameManager.Instance!;
        // Played signed in, as the games a server gets are (the replay plays every game as a guest).
        gm.Anoymous = false;
        host.Tap(host.Object("tapToStart"));
        var judge = gm.checkHit!;
        var sequence = gm.pickRandom!;
        for (var level = 1; level <= levels + 1; level++)
        {
            Assert.True(host.RunUntil(() => sequence.canClick && judge.numberOfHit == level, 3000), "taps never opened");
            if (level > levels)
            {
                host.Run(pace);
                host.Tap(Tile(engine, (sequence.z[0] + 1) % 36));
                break;
            }
            for (var i = 0; i < level; i++)
            {
                host.Run(pace);
                host.Tap(Tile(engine, sequence.z[i]));
            }
        }
        Assert.True(host.RunUntil(() => log is not null, 300), "the game did not end");
        return log!;
    }

    private static SceneObject Tile(Engine engine, int k) => MnemoGame.FindTapTarget(engine, "tile:" + k)!;
}
