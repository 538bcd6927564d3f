using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// The real game, with its server client and outbox, as a process of its own against a server: the
/// scripted player of Mnemo.GameClient signs in through the game's dialog and plays. The lines it
/// prints are collected as they come.
/// </summary>
public static class GameProcess
{
    public static RunningProcess Start(Uri server, string dataDir, string name, params string[] more) =>
        RunningProcess.Start(ChildProcess.Info("Mnemo.GameClient.dll",
            ["--server", server.ToString(), "--data-dir", dataDir, "--name", name, "--password", "correct-horse-9", .. more]));
}
