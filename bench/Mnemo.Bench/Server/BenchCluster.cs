using System.Diagnostics;
using Mnemo.Testing;
using Npgsql;

namespace Mnemo.Bench.Server;

/// <summary>A cluster of tools/dev-cluster (primary, standby, servers, HAProxy) in a temporary folder, with the benchmark's server build.</summary>
public sealed class BenchCluster : IDisposable
{
    private readonly string _folder;

    private BenchCluster(string folder, Uri front, string connectionString)
    {
        _folder = folder;
        Front = front;
        ConnectionString = new NpgsqlConnectionStringBuilder(connectionString) { TargetSessionAttributes = "primary" }.ConnectionString;
    }

    public Uri Front { get; }

    /// <summary>Whichever database is the primary now.</summary>
    public string ConnectionString { get; }

    /// <summary>Starts a cluster: <paramref name="options"/> go to tools/dev-cluster start, <paramref name="settings"/> to every server.</summary>
    public static BenchCluster Start(IEnumerable<string> options, params string[] settings)
    {
        string folder = Path.Combine(Path.GetTempPath(), "mnemo-bench-cluster-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var lines = Run(TimeSpan.FromMinutes(5), ["start", folder, .. options, "--", "--Logging:LogLevel:Default=Warning", .. settings]).TrimEnd().Split('\n');
        return new BenchCluster(folder, new Uri(lines[^1]), lines[^2]);
    }

    public int Pid(string role) => int.Parse(File.ReadAllText(Path.Combine(_folder, "pids", role)).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    public void Kill(string role) => MachineLoss.Kill(Pid(role));

    public void Failover() => Run(TimeSpan.FromMinutes(2), ["failover", _folder]);

    public void Dispose()
    {
        try
        {
            Run(TimeSpan.FromMinutes(2), ["stop", _folder]);
        }
        finally
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    private static string Run(TimeSpan limit, string[] arguments)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Programs.Root, "tools", "dev-cluster"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["MNEMO_SERVER_DLL"] = Programs.Server;
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/dev-cluster {arguments[0]} did not finish within {limit.TotalSeconds} s.");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"tools/dev-cluster {arguments[0]} failed:\n{errors.Result}");
        return output.Result;
    }
}
