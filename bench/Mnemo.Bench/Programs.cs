using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Mnemo.Bench;

/// <summary>
/// The two programs the window benchmarks run, the game and the bare baseline, built in the same
/// configuration as the benchmarks, and how a run of either is measured: CPU time of the whole
/// process (all its threads, the software renderer's included) and its peak resident memory.
/// </summary>
public static class Programs
{
    /// <summary>The game as players get it (see <see cref="Publish"/>), made once per run of the benchmarks.</summary>
    public static string Game => PublishedGame.Value;
    public static string Baseline => Built("bench/Baseline", "Mnemo.Baseline.dll");
    public static string Server => Built("src/Mnemo.Server", "Mnemo.Server.dll");

    /// <summary>The repository the benchmarks were built in.</summary>
    public static string Root => Where().Root;

    public sealed record Measured(TimeSpan Cpu, long PeakBytes, TimeSpan Wall, int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// The start information for <c>dotnet exec DLL ARGS</c> (or the program itself, when it is not a
    /// .dll) on <paramref name="display"/>, no MNEMO_ settings inherited.
    /// </summary>
    public static ProcessStartInfo Info(string dll, string display, params string[] args)
    {
        var exec = dll.EndsWith(".dll", StringComparison.Ordinal);
        var info = new ProcessStartInfo(!exec ? dll : Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Path.GetDirectoryName(dll)!,
        };
        if (exec)
        {
            info.ArgumentList.Add("exec");
            info.ArgumentList.Add(dll);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var key in info.Environment.Keys.Where(k => k.StartsWith("MNEMO_", StringComparison.OrdinalIgnoreCase)).ToList())
            info.Environment.Remove(key);
        info.Environment["DISPLAY"] = display;
        return info;
    }

    /// <summary>Runs to the end; CPU time from the kernel's account of reaped children, peak memory from VmHWM.</summary>
    public static Measured Run(ProcessStartInfo info)
    {
        var cpuBefore = ChildrenCpu();
        var wall = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        long peak = 0;
        while (!process.WaitForExit(5))
            peak = Math.Max(peak, PeakResident(process.Id));
        process.WaitForExit();
        wall.Stop();
        return new Measured(ChildrenCpu() - cpuBefore, peak, wall.Elapsed, process.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The peak resident set of a running process (VmHWM), in bytes; 0 once it is gone.</summary>
    public static long PeakResident(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), System.Globalization.CultureInfo.InvariantCulture) * 1024;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
        return 0;
    }

    /// <summary>User plus system time of every child process reaped so far.</summary>
    private static TimeSpan ChildrenCpu()
    {
        if (GetRusage(RusageChildren, out var usage) != 0)
            throw new InvalidOperationException("getrusage failed");
        return Time(usage.UserTime) + Time(usage.SystemTime);
    }

    private static TimeSpan Time(TimeValue t) => TimeSpan.FromSeconds(t.Seconds) + TimeSpan.FromMicroseconds(t.Microseconds);

    private static readonly Lazy<string> PublishedGame = new(Publish);

    /// <summary>
    /// The game published as tools/release builds a release: for this platform, self-contained and
    /// trimmed, its code and the runtime's libraries compiled ahead into one image (ReadyToRun
    /// composite), started through its own executable. The plain build under
    /// bin/ is compiled just in time and starts and sits in memory differently; players never run it.
    /// </summary>
    private static string Publish()
    {
        var (root, configuration, _) = Where();
        var output = Path.Combine(AppContext.BaseDirectory, "published-game");
        var rid = RuntimeInformation.RuntimeIdentifier;
        var info = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        foreach (var a in new[] { "publish", "src/Mnemo.Desktop", "-c", configuration, "-r", rid, "--self-contained", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-p:PublishTrimmed=true", "-o", output, "-v", "quiet", "-nologo" })
            info.ArgumentList.Add(a);
        Console.WriteLine($"  publishing the game for {rid} as a release is built (self-contained, trimmed, ReadyToRun composite) …");
        using (var process = Process.Start(info)!)
        {
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException("publishing the game took more than ten minutes");
            }
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"publishing the game failed with exit code {process.ExitCode}");
        }
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? "Mnemo.Desktop.exe" : "Mnemo.Desktop");
        if (!File.Exists(program))
            throw new InvalidOperationException($"the published game has no {program}");
        return program;
    }

    private static string Built(string project, string dll)
    {
        var (root, configuration, framework) = Where();
        var path = Path.Combine(root, project, "bin", configuration, framework, dll);
        if (!File.Exists(path))
            throw new InvalidOperationException($"{path} is missing: build the benchmarks with dotnet run -c Release --project bench/Mnemo.Bench");
        return path;
    }

    /// <summary>The repository, and the configuration and framework the benchmarks were built in.</summary>
    private static (string Root, string Configuration, string Framework) Where()
    {
        // bench/Mnemo.Bench/bin/<Configuration>/<framework>/ → the same configuration and framework there.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here;
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Mnemo.slnx")))
            root = root.Parent;
        if (root is null)
            throw new InvalidOperationException("The repository was not found above " + AppContext.BaseDirectory);
        return (root.FullName, here.Parent!.Name, here.Name);
    }

    private const int RusageChildren = -1;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeValue
    {
        public long Seconds;
        public long Microseconds;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public TimeValue UserTime;
        public TimeValue SystemTime;
        public long MaxResident;
        public long Shared, Data, Stack, MinorFaults, MajorFaults, Swaps, BlockIn, BlockOut, SentMessages, ReceivedMessages, Signals, VoluntarySwitches, InvoluntarySwitches;
    }

    [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static extern int GetRusage(int who, out ResourceUsage usage);
}
