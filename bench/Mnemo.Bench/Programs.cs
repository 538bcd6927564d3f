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

    /// <summary>The bare program, published the same way as the game, so that the two compare like for like.</summary>
    public static string Baseline => PublishedBaseline.Value;
    public static string Server => Built("src/Mnemo.Server", "Mnemo.Server.dll");

    /// <summary>The repository the benchmarks were built in.</summary>
    public static string Root => Where().Root;

    /// <param name="RendererCpu">CPU time of the software renderer's threads (llvmpipe-N), as last seen before the process ended.</param>
    public sealed record Measured(TimeSpan Cpu, long PeakBytes, TimeSpan Wall, int ExitCode, string Stdout, string Stderr, TimeSpan RendererCpu);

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

    /// <summary>
    /// The same start, run on the given cores only (<c>taskset -c</c>, every thread of the process),
    /// so that two programs compared share the same cores and neither wanders across the machine;
    /// unchanged where taskset is missing.
    /// </summary>
    public static ProcessStartInfo Pinned(ProcessStartInfo info, string cores)
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/taskset"))
            return info;
        var args = info.ArgumentList.ToList();
        info.ArgumentList.Clear();
        info.ArgumentList.Add("-c");
        info.ArgumentList.Add(cores);
        info.ArgumentList.Add(info.FileName);
        foreach (var a in args)
            info.ArgumentList.Add(a);
        info.FileName = "/usr/bin/taskset";
        return info;
    }

    /// <summary>The last <paramref name="count"/> cores of the machine, as taskset names them ("13-14").</summary>
    public static string LastCores(int count)
    {
        var n = Environment.ProcessorCount;
        var first = Math.Max(0, n - count);
        return first == n - 1 ? (n - 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{first}-{n - 1}");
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
        var renderer = TimeSpan.Zero;
        for (var polls = 0; !process.WaitForExit(5); polls++)
        {
            peak = Math.Max(peak, PeakResident(process.Id));
            if (polls % 10 == 0)
                renderer = Max(renderer, RendererThreadsCpu(process.Id));
        }
        process.WaitForExit();
        wall.Stop();
        return new Measured(ChildrenCpu() - cpuBefore, peak, wall.Elapsed, process.ExitCode, stdout.Result, stderr.Result, renderer);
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

    private static TimeSpan Max(TimeSpan a, TimeSpan b) => a > b ? a : b;

    /// <summary>CPU time of a stretch of a run: the whole process's and its renderer threads'.</summary>
    public sealed record Stretch(TimeSpan Cpu, TimeSpan RendererCpu, TimeSpan Length, Measured Run);

    /// <summary>
    /// Runs to the end, and measures the stretch from <paramref name="from"/> to <paramref name="to"/>
    /// after the line holding <paramref name="marker"/> (the first frame) came on its output.
    /// </summary>
    public static Stretch RunStretch(ProcessStartInfo info, string marker, TimeSpan from, TimeSpan to)
    {
        var seen = new TaskCompletionSource<Stopwatch>(TaskCreationOptions.RunContinuationsAsynchronously);
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        using var process = new Process { StartInfo = info };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (stdout)
                stdout.AppendLine(e.Data);
            if (e.Data.Contains(marker, StringComparison.Ordinal))
                seen.TrySetResult(Stopwatch.StartNew());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
                lock (stderr)
                    stderr.AppendLine(e.Data);
        };
        var wall = Stopwatch.StartNew();
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!seen.Task.Wait(TimeSpan.FromSeconds(60)))
        {
            process.Kill();
            throw new InvalidOperationException($"{info.FileName} never said '{marker}': {stderr}");
        }
        var since = seen.Task.Result;
        Sleep(from - since.Elapsed);
        var (cpu0, r0, t0) = (ProcessCpu(process.Id), RendererThreadsCpu(process.Id), since.Elapsed);
        Sleep(to - since.Elapsed);
        var (cpu1, r1, t1) = (ProcessCpu(process.Id), RendererThreadsCpu(process.Id), since.Elapsed);
        if (!process.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            process.Kill();
            throw new InvalidOperationException($"{info.FileName} did not end");
        }
        process.WaitForExit();
        var run = new Measured(TimeSpan.Zero, 0, wall.Elapsed, process.ExitCode, stdout.ToString(), stderr.ToString(), TimeSpan.Zero);
        return new Stretch(cpu1 - cpu0, r1 - r0, t1 - t0, run);
    }

    private static void Sleep(TimeSpan span)
    {
        if (span > TimeSpan.Zero)
            Thread.Sleep(span);
    }

    /// <summary>User plus system time of a running process, all its threads.</summary>
    private static TimeSpan ProcessCpu(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
    }

    /// <summary>User plus system time of a running process's software-renderer threads (named llvmpipe-N); zero once it is gone.</summary>
    public static TimeSpan RendererThreadsCpu(int pid)
    {
        long ticks = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories($"/proc/{pid}/task"))
            {
                var stat = File.ReadAllText(Path.Combine(task, "stat"));
                var open = stat.IndexOf('(');
                var close = stat.LastIndexOf(')');
                if (open < 0 || close < open || !stat.AsSpan(open + 1, close - open - 1).StartsWith("llvmpipe"))
                    continue;
                // After the name: state is field 3, utime 14 and stime 15.
                var fields = stat[(close + 2)..].Split(' ');
                ticks += long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (IOException)
        {
            return TimeSpan.Zero;
        }
        catch (UnauthorizedAccessException)
        {
            return TimeSpan.Zero;
        }
        return TimeSpan.FromSeconds(ticks / (double)ClockTicksPerSecond);
    }

    /// <summary>The kernel's clock ticks per second for /proc times (USER_HZ), 100 on Linux.</summary>
    private const int ClockTicksPerSecond = 100;

    /// <summary>The load average over the last minute, from /proc/loadavg.</summary>
    public static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg");
            return double.Parse(text.AsSpan(0, text.IndexOf(' ')), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (IOException)
        {
            return double.NaN;
        }
    }

    /// <summary>User plus system time of every child process reaped so far.</summary>
    private static TimeSpan ChildrenCpu()
    {
        if (GetRusage(RusageChildren, out var usage) != 0)
            throw new InvalidOperationException("getrusage failed");
        return Time(usage.UserTime) + Time(usage.SystemTime);
    }

    private static TimeSpan Time(TimeValue t) => TimeSpan.FromSeconds(t.Seconds) + TimeSpan.FromMicroseconds(t.Microseconds);

    private static readonly Lazy<string> PublishedGame = new(() => Publish("src/Mnemo.Desktop", "Mnemo.Desktop", "published-game"));
    private static readonly Lazy<string> PublishedBaseline = new(() => Publish("bench/Baseline", "Mnemo.Baseline", "published-baseline"));

    /// <summary>
    /// How the two programs are built: as tools/release builds this platform's release unless
    /// MNEMO_BENCH_BUILD names the other way, so that the two ways can be compared on one machine.
    /// "aot": native AOT, one executable (the linux-x64 release); "r2r": self-contained and trimmed,
    /// the code and the runtime's libraries compiled ahead into one ReadyToRun image (the other
    /// platforms' releases).
    /// </summary>
    public static string BuildMode { get; } = Environment.GetEnvironmentVariable("MNEMO_BENCH_BUILD") switch
    {
        "aot" => "aot",
        "r2r" => "r2r",
        null or "" => RuntimeInformation.RuntimeIdentifier == "linux-x64" ? "aot" : "r2r",
        var other => throw new InvalidOperationException($"MNEMO_BENCH_BUILD is '{other}': it is aot or r2r"),
    };

    /// <summary>
    /// The program published as tools/release builds a release (see <see cref="BuildMode"/>), started
    /// through its own executable. The plain build under bin/ is compiled just in time and starts and
    /// sits in memory differently; players never run it.
    /// </summary>
    private static string Publish(string project, string name, string folder)
    {
        var (root, configuration, _) = Where();
        var output = Path.Combine(AppContext.BaseDirectory, folder + "-" + BuildMode);
        var rid = RuntimeInformation.RuntimeIdentifier;
        var info = new ProcessStartInfo(Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet")
        {
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        string[] mode = BuildMode == "aot"
            ? ["-p:PublishAot=true"]
            : ["--self-contained", "-p:PublishReadyToRun=true", "-p:PublishReadyToRunComposite=true", "-p:PublishTrimmed=true"];
        foreach (var a in (string[])["publish", project, "-c", configuration, "-r", rid, .. mode, "-o", output, "-v", "quiet", "-nologo"])
            info.ArgumentList.Add(a);
        Console.WriteLine(BuildMode == "aot"
            ? $"  publishing {name} for {rid} as its release is built (native AOT) …"
            : $"  publishing {name} for {rid} as a release is built (self-contained, trimmed, ReadyToRun composite) …");
        using (var process = Process.Start(info)!)
        {
            if (!process.WaitForExit(TimeSpan.FromMinutes(10)))
            {
                process.Kill(entireProcessTree: true);
                throw new InvalidOperationException($"publishing {name} took more than ten minutes");
            }
            if (process.ExitCode != 0)
                throw new InvalidOperationException($"publishing {name} failed with exit code {process.ExitCode}");
        }
        var program = Path.Combine(output, OperatingSystem.IsWindows() ? name + ".exe" : name);
        if (!File.Exists(program))
            throw new InvalidOperationException($"the published {name} has no {program}");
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
