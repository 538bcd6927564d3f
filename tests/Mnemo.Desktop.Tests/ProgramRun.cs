using System.Diagnostics;

namespace Mnemo.Desktop.Tests;

/// <summary>Runs the built program (Mnemo.Desktop.dll beside the tests) as a child process.</summary>
public static class ProgramRun
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string ProgramDll => Path.Combine(AppContext.BaseDirectory, "Mnemo.Desktop.dll");

    /// <param name="display">The X display for the window; null runs without one.</param>
    public static Result Run(IEnumerable<string> args, string? display = null, IDictionary<string, string>? environment = null,
        TimeSpan? timeout = null)
    {
        Assert.True(File.Exists(ProgramDll), $"the program was not built beside the tests: {ProgramDll}");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(ProgramDll);
        foreach (var a in args)
            info.ArgumentList.Add(a);

        // The child sees only what the test gives it: no settings from the developer's environment,
        // no data folder of the developer's, and a display only when asked for.
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MNEMO_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
            info.Environment["DISPLAY"] = display;
        info.Environment["XDG_DATA_HOME"] = Path.Combine(Path.GetTempPath(), "mnemo-test-xdg-" + Environment.ProcessId);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            info.Environment[k] = v;

        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var limit = timeout ?? TimeSpan.FromSeconds(120);
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the program did not finish within {limit.TotalSeconds} s");
        }
        process.WaitForExit();
        return new Result(process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The dotnet host that runs these tests, so that the child uses the same runtime.</summary>
    private static string DotnetHost()
    {
        if (Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host))
            return host;
        var self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            return self;
        return "dotnet";
    }
}
