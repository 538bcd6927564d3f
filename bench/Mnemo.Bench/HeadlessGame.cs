using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Game;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Services;

namespace Mnemo.Bench;

/// <summary>
/// The real game on the headless host with the real embedded services in a temporary data folder,
/// as the program wires them, minus the window. Audio is silent (the window plays it on the device,
/// it is not recorded there either).
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly bool _ownsDataDir;

    /// <param name="mainThread">Wraps the engine's main-thread queue as the services see it (to time their answers); null for none.</param>
    /// <param name="dataDir">The data folder, which the caller owns; null for a temporary one, removed at the end.</param>
    public HeadlessGame(int seed = 1, ILoggerFactory? logs = null, ServiceSettings? settings = null,
        Func<IMainThread, IMainThread>? mainThread = null, string? dataDir = null)
    {
        logs ??= NullLoggerFactory.Instance;
        _ownsDataDir = dataDir is null;
        DataDir = dataDir ?? Directory.CreateTempSubdirectory("mnemo-bench-").FullName;
        Host = new HeadlessHost(seed, logs: logs, recordAudio: false);
        Services = LocalServices.Create(DataDir, settings ?? new ServiceSettings(),
            mainThread?.Invoke(Host.Engine.MainThread) ?? Host.Engine.MainThread,
            MnemoGame.CreatePresenter(Host.Engine), logs);
        MnemoGame.Install(Host.Engine, Services.Online, new GameSettings());
        // Seeded and recorded as the program seeds and records its games, so that both play the same game.
        Platform.Replay.GameRecorder.SeededFromEngine(Host.Engine, Game.Replays.GameBuild.Current, log => LastLog = log);
        MnemoGame.Start(Host.Engine);
    }

    public HeadlessHost Host { get; }

    /// <summary>The log of the last game finished (only the last: a long run keeps no pile of them).</summary>
    public Platform.Replay.GameLog? LastLog { get; private set; }
    public LocalServices Services { get; }
    public string DataDir { get; }

    public void Dispose()
    {
        Host.Dispose();
        Services.Dispose();
        if (!_ownsDataDir)
            return;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
