using System.Diagnostics;
using System.Text;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>
/// The real game, with its server client and outbox, as a process of its own against a server: the
/// scripted player of Mnemo.GameClient signs in through the game's dialog and plays. The lines it
/// prints are collected as they come.
/// </summary>
public sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _lines = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private GameProcess(Process process) => _process = process;

    public string Output
    {
        get { lock (_lines) return _lines.ToString(); }
    }

    public static GameProcess Start(Uri server, string dataDir, string name, params string[] more)
    {
        var info = ChildProcess.Info("Mnemo.GameClient.dll",
            ["--server", server.ToString(), "--data-dir", dataDir, "--name", name, "--password", "correct-horse-9", .. more]);
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var game = new GameProcess(process);
        process.OutputDataReceived += (_, e) => game.Add(e.Data);
        process.ErrorDataReceived += (_, e) => game.Add(e.Data);
        process.Exited += (_, _) => game._exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits for a line that starts with <paramref name="prefix"/>; the rest of it.</summary>
    public async Task<string> LineAsync(string prefix, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            var line = Output.Split('\n').Select(l => l.TrimEnd('\r')).FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal));
            if (line is not null)
                return line[prefix.Length..].Trim();
            if (DateTime.UtcNow > deadline || (_exited.Task.IsCompleted && !Output.Contains(prefix)))
                throw new TimeoutException($"The game never printed '{prefix}':\n{Output}");
            await Task.Delay(50);
        }
    }

    /// <summary>Waits for the game to quit; its exit code.</summary>
    public async Task<int> ExitAsync(TimeSpan timeout)
    {
        await _exited.Task.WaitAsync(timeout);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.AppendLine(line);
    }
}
