using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>Runs the built program (Mnemo.Desktop.dll beside the tests) as a child process.</summary>
public static class ProgramRun
{
    /// <param name="display">The X display for the window; null runs without one.</param>
    public static ChildProcess.Result Run(IEnumerable<string> args, string? display = null, IDictionary<string, string>? environment = null,
        TimeSpan? timeout = null)
    {
        var info = ChildProcess.Info("Mnemo.Desktop.dll", args);
        // The child sees only what the test gives it: no data folder of the developer's, and a display only when asked for.
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "mnemo-test-xdg-" + Environment.ProcessId);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;
        return ChildProcess.Run(info, timeout ?? TimeSpan.FromSeconds(120));
    }
}
