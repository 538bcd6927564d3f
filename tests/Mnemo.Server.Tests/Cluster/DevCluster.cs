using System.Diagnostics;
using Mnemo.Testing;
using Npgsql;

namespace Mnemo.Server.Tests.Cluster;

/// <summary>
/// A whole cluster of tools/dev-cluster in a temporary folder: a PostgreSQL primary, its streaming
/// standby with commits waiting for it, two servers (the ones beside these tests) that leave the
/// replays of games to a third process in the verifier role, and HAProxy in front. Not getting one fails the tests that use it; they never skip.
/// </summary>
public sealed class DevCluster : IAsyncLifetime
{
    public const int Nodes = 2;
    public const int AttemptsPerAddress = 12;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mnemo-cluster-" + Guid.NewGuid().ToString("N")[..12]);

    /// <summary>The proxy's address, which spreads requests over the servers.</summary>
    public Uri Front { get; private set; } = null!;

    /// <summary>The servers' connection string: both databases, the primary chosen among them.</summary>
    public string ConnectionString { get; private set; } = "";

    /// <summary>Each server's own address, past the proxy.</summary>
    public IReadOnlyList<Uri> NodeAddresses { get; private set; } = [];

    public async Task InitializeAsync()
    {
        // The folder's parent must let PostgreSQL's own user through when the tests run as root.
        Directory.CreateDirectory(_folder);
        var start = await RunAsync(TimeSpan.FromMinutes(5), "start", _folder, "--nodes", Nodes.ToString(System.Globalization.CultureInfo.InvariantCulture), "--verifiers", "1",
            // The tests play a game headless, faster than its own clock: the servers allow the difference.
            "--", "--Server:GameTimeSlack=00:01:00",
            // Hashes and replays below the requests, but not only on idle cores: a busy machine has none.
            "--Server:HashIdle=false",
            // Scores straight to the leaderboard, to see at once where its pages are read from.
            "--Server:RankReportedScores=true",
            // Few enough sign-ins per address that a test reaches the limit quickly.
            $"--Server:SignInAttemptsPerAddress={AttemptsPerAddress}");
        if (start.Code != 0)
            throw new InvalidOperationException("tools/dev-cluster could not start the cluster:\n" + start.Errors);
        var lines = start.Output.TrimEnd().Split('\n');
        Front = new Uri(lines[^1]);
        ConnectionString = lines[^2];
        NodeAddresses = Enumerable.Range(1, Nodes)
            .Select(i => new Uri("http://127.0.0.1:" + File.ReadAllText(Path.Combine(_folder, "ports", $"node{i}")).Trim()))
            .ToList();
    }

    public async Task DisposeAsync()
    {
        await RunAsync(TimeSpan.FromMinutes(2), "stop", _folder);
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>The process id of one of the cluster's processes, by its role (primary, standby, node1, haproxy...).</summary>
    public int Pid(string role) => int.Parse(File.ReadAllText(Path.Combine(_folder, "pids", role)).Trim(), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What one of the cluster's servers has logged so far, by its role (node1, verifier1...).</summary>
    public string Log(string role) => File.ReadAllText(Path.Combine(_folder, role + ".log"));

    /// <summary>SIGKILL to one of the cluster's processes, as when its machine goes.</summary>
    public void Kill(string role) => MachineLoss.Kill(Pid(role));

    /// <summary>Makes the standby the primary.</summary>
    public async Task FailoverAsync()
    {
        var failover = await RunAsync(TimeSpan.FromMinutes(2), "failover", _folder);
        Assert.True(failover.Code == 0, "tools/dev-cluster failover failed:\n" + failover.Errors);
    }

    /// <summary>A data source on whichever database is the primary now.</summary>
    public NpgsqlDataSource Primary() => On("primary");

    /// <summary>A data source on the standby (while there is one).</summary>
    public NpgsqlDataSource Standby() => On("standby");

    private NpgsqlDataSource On(string target) =>
        NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(ConnectionString) { TargetSessionAttributes = target }.ConnectionString);

    private static async Task<(int Code, string Output, string Errors)> RunAsync(TimeSpan limit, params string[] arguments)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(Postgres.RepositoryRoot(), "tools", "dev-cluster"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["MNEMO_SERVER_DLL"] = ServerProcess.Program();
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/dev-cluster {arguments[0]} did not finish within {limit.TotalSeconds} s.");
        }
        return (process.ExitCode, await output, await errors);
    }
}
