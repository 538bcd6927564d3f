using System.Diagnostics;

namespace Mnemo.Testing;

/// <summary>
/// An X display for the tests that run the real program in a window: a private Xvfb started for these
/// tests (and stopped after them) on a display number it picks itself, else the one in DISPLAY.
/// Private, because test projects run side by side: on a shared display a window opening in one
/// takes the focus from a game playing in another, which then pauses itself as a player would want.
/// Without either, <see cref="Display"/> is null and <see cref="Problem"/> says what to do.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;

    public DisplayFixture()
    {
        if (FindOnPath("Xvfb") is not { } xvfb)
        {
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
                Display = existing;
            else
                Problem = "These tests run the program in a window: DISPLAY is not set and Xvfb is not installed. Run them under xvfb-run.";
            return;
        }
        // -displayfd makes Xvfb choose a free display and write its number to standard output once it is ready.
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number))
            Display = ":" + number;
        else
            Problem = "Xvfb was started but did not report a display within 15 s.";
    }

    public string? Display { get; }

    public string? Problem { get; }

    /// <summary>The display; throws with <see cref="Problem"/> (failing the test) when there is none.</summary>
    public string Require() => Display ?? throw new InvalidOperationException(Problem);

    public void Dispose()
    {
        if (_xvfb is null)
            return;
        if (!_xvfb.HasExited)
        {
            _xvfb.Kill();
            _xvfb.WaitForExit(5000);
        }
        _xvfb.Dispose();
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
