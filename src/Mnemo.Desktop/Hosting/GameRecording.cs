using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Desktop.Hosting;

/// <summary>How the program records its games: each seeded afresh from the engine's random source (so that --seed still repeats a whole run), each log handed to <c>finished</c>.</summary>
public static class GameRecording
{
    public static GameRecorder Attach(Engine engine, Action<GameLog> finished)
    {
        var recorder = new GameRecorder(engine, GameBuild.Current, () => engine.Random.Range(int.MinValue, int.MaxValue), finished);
        engine.Services.Set<IGameRecorder>(recorder);
        return recorder;
    }
}
