using System.Text.RegularExpressions;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>The server as a real process on a free port of 127.0.0.1, over a given database.</summary>
public sealed partial class ServerProcess : IDisposable
{
    private readonly RunningProcess _process;

    private ServerProcess(RunningProcess process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    public string Output => _process.Output;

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
        var process = RunningProcess.Start(info);
        try
        {
            string line = await process.LineAsync(l => Listening().IsMatch(l), "the address it listens on", TimeSpan.FromSeconds(60));
            var server = new ServerProcess(process, new Uri(Listening().Match(line).Groups[1].Value));
            await server.WaitUntilReadyAsync(TimeSpan.FromSeconds(60));
            return server;
        }
        catch (TimeoutException e)
        {
            process.Dispose();
            throw new TimeoutException("The server did not start: " + e.Message, e);
        }
    }

    /// <summary>SIGTERM, as a service manager stops the server; gives the exit code once it has ended.</summary>
    public Task<int> StopAsync(TimeSpan limit) => _process.StopAsync(limit);

    /// <summary>SIGKILL: no shutdown, no flush, nothing finishes.</summary>
    public void KillHard() => _process.Kill();

    public void Dispose() => _process.Dispose();

    // Asks until the server says it is ready: a loaded machine may take long over the first answers.
    private async Task WaitUntilReadyAsync(TimeSpan limit)
    {
        // The readiness check trusts any certificate: the tests' servers use throwaway ones.
        using var handler = new HttpClientHandler { ServerCertificateCustomValidationCallback = (_, _, _, _) => true };
        using var http = new HttpClient(handler) { BaseAddress = Address, Timeout = limit };
        var deadline = DateTime.UtcNow + limit;
        string last = "no answer";
        while (DateTime.UtcNow < deadline && !_process.HasExited)
        {
            try
            {
                using var ready = await http.GetAsync("/health/ready");
                if (ready.IsSuccessStatusCode)
                    return;
                last = $"{(int)ready.StatusCode} {await ready.Content.ReadAsStringAsync()}";
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                last = e.Message;
            }
            await Task.Delay(50);
        }
        throw new TimeoutException($"The server did not become ready ({last}):\n{Output}");
    }

    /// <summary>
    /// The server beside the tests when they reference it, else its own build output of the same
    /// configuration (for tests that only build it: it needs ASP.NET Core's framework, which their folder lacks).
    /// </summary>
    internal static string Program()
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
