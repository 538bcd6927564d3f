/*
 * Supplies a display name, starting Xvfb only when DISPLAY is unset or empty, and stops on Dispose
 * only a server it started itself.
 */
using System.Diagnostics;

namespace Mnemo.Bench;

/// <summary>The X display the window benchmarks run on: DISPLAY if set, else a private Xvfb for this run.</summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? _xvfb;

    public VirtualDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            Name = existing;
            return;
        }
        var info = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1, Xvfb picks a free display number and writes it to standard output,
        // read below.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        _xvfb = Process.Start(info) ?? throw new InvalidOperationException("Xvfb could not be started; install it or run under xvfb-run.");
        // Standard error is drained and dropped, since a full pipe would block Xvfb.
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        // If Xvfb exits early the line is null, which fails to parse and throws as a timeout does.
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out var number))
            throw new InvalidOperationException("Xvfb did not report a display.");
        Name = ":" + number;
    }

    public string Name { get; }

    public void Dispose()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb?.Dispose();
    }
}
