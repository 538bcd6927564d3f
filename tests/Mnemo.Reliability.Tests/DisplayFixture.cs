using System.Diagnostics;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// An X display for the tests that run the real program: the one in DISPLAY, else a private Xvfb
/// started for them (on a display number it picks itself) and stopped after them. Without either,
/// <see cref="Require"/> fails the test with what to do.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? _xvfb;
    private readonly string? _problem;

    public DisplayFixture()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing)
        {
            Display = existing;
            return;
        }
        var xvfb = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "Xvfb")).FirstOrDefault(File.Exists);
        if (xvfb is null)
        {
            _problem = "These tests run the program in a window: DISPLAY is not set and Xvfb is not installed. Run them under xvfb-run.";
            return;
        }
        var info = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
            info.ArgumentList.Add(a);
        _xvfb = Process.Start(info)!;
        _xvfb.ErrorDataReceived += (_, _) => { };
        _xvfb.BeginErrorReadLine();
        var line = _xvfb.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(15)) && int.TryParse(line.Result, out var number))
            Display = ":" + number;
        else
            _problem = "Xvfb was started but did not report a display within 15 s.";
    }

    public string? Display { get; }

    /// <summary>The display; fails the test when there is none.</summary>
    public string Require()
    {
        Assert.True(Display is not null, _problem);
        return Display!;
    }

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
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "the program in a window";
}
