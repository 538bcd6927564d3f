using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Mnemo.Testing;

/// <summary>
/// A program left running beside a test (the game, the scripted game client, the server): both of
/// its outputs are collected line by line as they come, a test waits for a line or a condition
/// (bounded, and never past the program's end), and stops it with SIGTERM as a service manager or a
/// window's close button does, or with SIGKILL. Disposing kills whatever of its process tree is left.
/// </summary>
public sealed class RunningProcess : IDisposable
{
    private const int Terminate = 15;

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly TaskCompletionSource _exited = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private RunningProcess(Process process) => _process = process;

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything printed so far on either output, a line each.</summary>
    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <summary>Starts <paramref name="info"/> (as <see cref="ChildProcess.Info"/> makes it: both outputs redirected).</summary>
    public static RunningProcess Start(ProcessStartInfo info)
    {
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        var running = new RunningProcess(process);
        process.OutputDataReceived += (_, e) => running.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => running.Keep(e.Data);
        process.Exited += (_, _) => running._exited.TrySetResult();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return running;
    }

    /// <summary>Waits for a line that starts with <paramref name="prefix"/>; the rest of it, trimmed.</summary>
    public async Task<string> LineAsync(string prefix, TimeSpan timeout)
    {
        string line = await LineAsync(l => l.StartsWith(prefix, StringComparison.Ordinal), $"'{prefix}'", timeout);
        return line[prefix.Length..].Trim();
    }

    /// <summary>
    /// Waits for the first line that <paramref name="match"/> accepts and gives it; throws a
    /// <see cref="TimeoutException"/> with the output when none came within <paramref name="timeout"/>
    /// or the program ended without one.
    /// </summary>
    public async Task<string> LineAsync(Func<string, bool> match, string what, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (true)
        {
            bool ended = _exited.Task.IsCompleted;
            if (ended)
                _process.WaitForExit(); // the last lines are read only once both outputs are at their end
            if (Lines().FirstOrDefault(match) is { } line)
                return line;
            if (ended || DateTime.UtcNow > deadline)
                throw new TimeoutException($"The program {(ended ? "ended" : "went on")} without printing {what}:\n{Output}");
            await Task.Delay(Poll);
        }
    }

    /// <summary>Waits until <paramref name="done"/> holds or the program ends; false past <paramref name="limit"/> or at its end.</summary>
    public bool WaitFor(Func<bool> done, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            if (done())
                return true;
            Thread.Sleep(Poll);
        }
        return done();
    }

    /// <summary>Waits for the program to end by itself; its exit code. Throws a <see cref="TimeoutException"/> past <paramref name="timeout"/>.</summary>
    public async Task<int> ExitAsync(TimeSpan timeout)
    {
        await _exited.Task.WaitAsync(timeout);
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>SIGTERM: the program quits as it would on its own; gives the exit code once it has ended.</summary>
    public async Task<int> StopAsync(TimeSpan limit)
    {
        Signal(Terminate);
        try
        {
            return await ExitAsync(limit);
        }
        catch (TimeoutException)
        {
            throw new TimeoutException($"The program did not end within {limit.TotalSeconds} s of SIGTERM:\n{Output}");
        }
    }

    /// <inheritdoc cref="StopAsync"/>
    public int Stop(TimeSpan limit)
    {
        Signal(Terminate);
        if (!_process.WaitForExit(limit))
            throw new TimeoutException($"The program did not end within {limit.TotalSeconds} s of SIGTERM:\n{Output}");
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no handler runs, nothing is flushed.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Signal(int signal)
    {
        if (SendSignal(_process.Id, signal) != 0)
            throw new InvalidOperationException($"Signal {signal} could not be sent to process {_process.Id} (errno {Marshal.GetLastPInvokeError()}).");
    }

    private IEnumerable<string> Lines() => Output.Split('\n').Select(l => l.TrimEnd('\r'));

    private void Keep(string? line)
    {
        if (line is null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);
}
