using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Mnemo.Bench.Server;

/// <summary>Mnemo.Server, built beside the benchmarks, as a process on a free port of 127.0.0.1.</summary>
public sealed partial class BenchServer : IDisposable
{
    private readonly Process _process;

    private BenchServer(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<BenchServer> StartAsync(string connectionString, params string[] settings)
    {
        var info = Programs.Info(Programs.Server, display: "", ["--urls", "http://127.0.0.1:0", .. settings]);
        info.Environment.Remove("DISPLAY");
        info.Environment["ConnectionStrings__Mnemo"] = connectionString;
        // The benchmark measures serving, not writing a console line per request.
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        var process = Process.Start(info)!;
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var seen = new System.Text.StringBuilder();
        void Collect(object? _, DataReceivedEventArgs e)
        {
            if (e.Data is null)
                return;
            lock (seen)
            {
                if (seen.Length < 20_000)
                    seen.AppendLine(e.Data);
            }
            if (Listening().Match(e.Data) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value));
        }
        process.OutputDataReceived += Collect;
        process.ErrorDataReceived += Collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var server = new BenchServer(process, address);
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!(await http.GetAsync("/health/ready")).IsSuccessStatusCode)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("not ready");
                await Task.Delay(50);
            }
            return server;
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            lock (seen)
                throw new InvalidOperationException("Mnemo.Server did not start:\n" + seen);
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
    }

    [GeneratedRegex(@"Now listening on: (http://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
