using System.Diagnostics;

namespace Mnemo.Testing;

/// <summary>Starts a program built beside the tests (a .dll) with the dotnet host that runs the tests.</summary>
public static class ChildProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string Beside(string dll) => Path.Combine(AppContext.BaseDirectory, dll);

    /// <summary>
    /// The start information for <c>dotnet exec DLL ARGS</c>: output redirected, the tests' folder as
    /// working folder, and no MNEMO_ settings inherited from the developer's environment.
    /// </summary>
    public static ProcessStartInfo Info(string dll, IEnumerable<string> args)
    {
        var path = Beside(dll);
        if (!File.Exists(path))
            throw new InvalidOperationException($"{dll} was not built beside the tests ({path}).");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(path);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MNEMO_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        return info;
    }

    /// <summary>Runs to the end and returns the exit code and both outputs; throws (failing the test) past <paramref name="timeout"/>.</summary>
    public static Result Run(ProcessStartInfo info, TimeSpan timeout)
    {
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(info.ArgumentList[1])} did not finish within {timeout.TotalSeconds} s.");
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
