using System.Diagnostics;
using System.Text.RegularExpressions;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>The server as a real process on a free port of 127.0.0.1, over a given database.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly System.Text.StringBuilder _output = new();

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Starts the server and waits until it is ready.</summary>
    public static Task<ServerProcess> StartAsync(string connectionString, params string[] settings) =>
        StartAsync(connectionString, new Dictionary<string, string>(), settings);

    /// <summary>Starts the server with more environment (secrets that do not belong on a command line).</summary>
    public static async Task<ServerProcess> StartAsync(string connectionString, IReadOnlyDictionary<string, string> environment, params string[] settings)
    {
        string program = Program();
        var info = ChildProcess.Info(program, settings.Any(a => a.StartsWith("--Kestrel:", StringComparison.Ordinal))
            ? settings
            : ["--urls", "http://127.0.0.1:0", .. settings]);
        // The server reads its appsettings.json from its working folder.
        info.WorkingDirectory = Path.GetDirectoryName(program)!;
        // Under nice: thirty starts in a row are a lot of CPU, and the window and sound tests that
        // run beside these keep real time. nice replaces itself with the server, so the process
        // started is the server's own.
        if (OperatingSystem.IsLinux() && File.Exists("/usr/bin/nice"))
        {
            info.ArgumentList.Insert(0, info.FileName);
            info.ArgumentList.Insert(0, "15");
            info.ArgumentList.Insert(0, "-n");
            info.FileName = "/usr/bin/nice";
        }
        // Through the environment, not the command line, so that the password is not in the process list.
        info.Environment["ConnectionStrings__Mnemo"] = connectionString;
        info.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";
        foreach (var (key, value) in environment)
            info.Environment[key] = value;
        var process = Process.Start(info)!;
        var output = new System.Text.StringBuilder();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        DataReceivedEventHandler collect = (_, e) =>
        {
            if (e.Data is null)
                return;
            lock (output)
                output.AppendLine(e.Data);
            if (Listening().Match(e.Data) is { Success: true } match)
                listening.TrySetResult(new Uri(match.Groups[1].Value));
        };
        process.OutputDataReceived += collect;
        process.ErrorDataReceived += collect;
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromSeconds(60));
            var server = new ServerProcess(process, address);
            lock (output)
                server._output.Append(output);
            process.OutputDataReceived += (_, e) => { lock (server._output) server._output.AppendLine(e.Data); };
            // The readiness check trusts any certificate: the tests' servers use throwaway ones.
            using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
            using var http = new HttpClient(handler) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(5) };
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            while (!(await http.GetAsync("/health/ready")).IsSuccessStatusCode)
            {
                if (DateTime.UtcNow > deadline)
                    throw new TimeoutException("The server did not become ready:\n" + server.Output);
                await Task.Delay(50);
            }
            return server;
        }
        catch (TimeoutException)
        {
            process.Kill(entireProcessTree: true);
            string seen;
            lock (output)
                seen = output.ToString();
            process.Dispose();
            throw new TimeoutException("The server did not start:\n" + seen);
        }
    }

    /// <summary>SIGTERM, as a service manager stops the server; gives the exit code once it has ended.</summary>
    public async Task<int> StopAsync(TimeSpan limit)
    {
        using (var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();
        using var timeout = new CancellationTokenSource(limit);
        await _process.WaitForExitAsync(timeout.Token);
        return _process.ExitCode;
    }

    /// <summary>SIGKILL: no shutdown, no flush, nothing finishes.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            KillHard();
        _process.Dispose();
    }

    /// <summary>
    /// The server beside the tests when they reference it, else its own build output of the same
    /// configuration (for tests that only build it: it needs ASP.NET Core's framework, which their folder lacks).
    /// </summary>
    private static string Program()
    {
        string beside = ChildProcess.Beside("Mnemo.Server.dll");
        if (File.Exists(beside))
            return beside;
        var tests = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        return Path.Combine(Postgres.RepositoryRoot(), "src", "Mnemo.Server", "bin", tests.Parent!.Name, tests.Name, "Mnemo.Server.dll");
    }

    [GeneratedRegex(@"Now listening on: (https?://127\.0\.0\.1:\d+)")]
    private static partial Regex Listening();
}
