using Mnemo.Game.Replays;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Desktop.Hosting;

/// <summary>How the program records its games (see <see cref="GameRecorder.SeededFromEngine"/>), each log handed to <c>finished</c>.</summary>
public static class GameRecording
{
    public static GameRecorder Attach(Engine engine, Action<GameLog> finished) =>
        GameRecorder.SeededFromEngine(engine, GameBuild.Current, finished);
}
