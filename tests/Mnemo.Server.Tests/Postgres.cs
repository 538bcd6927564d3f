using System.Diagnostics;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>
/// The PostgreSQL cluster the tests share: the one named by MNEMO_TEST_PG (as .ci/run starts it),
/// else one started with tools/dev-postgres in a temporary folder for this test run and stopped
/// when it ends. Each test class makes its own database in it, so parallel runs never collide.
/// Not getting a cluster fails the tests; they never skip.
/// </summary>
public static class Postgres
{
    private static readonly Lazy<string> Admin = new(Connect, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A connection string of the cluster (any database in it).</summary>
    public static string AdminConnectionString => Admin.Value;

    /// <summary>A fresh, empty database; its connection string.</summary>
    public static async Task<string> CreateDatabaseAsync()
    {
        string name = "mnemo_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(AdminConnectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        return new NpgsqlConnectionStringBuilder(AdminConnectionString) { Database = name }.ToString();
    }

    public static async Task DropDatabaseAsync(string connectionString)
    {
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        await using var connection = new NpgsqlConnection(AdminConnectionString);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    private static string Connect()
    {
        if (Environment.GetEnvironmentVariable("MNEMO_TEST_PG") is { Length: > 0 } given)
            return given;
        string script = Path.Combine(RepositoryRoot(), "tools", "dev-postgres");
        string folder = Path.Combine(Path.GetTempPath(), "mnemo-test-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var start = Run(script, "start", folder);
        if (start.Code != 0)
            throw new InvalidOperationException($"tools/dev-postgres could not start PostgreSQL:\n{start.Errors}");
        // The test host gives its exit handlers little time: the stop and the removal run in a
        // process of their own, which ends by itself once the cluster is down.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            var cleanup = new ProcessStartInfo("bash") { UseShellExecute = false };
            cleanup.ArgumentList.Add("-c");
            cleanup.ArgumentList.Add("\"$0\" stop \"$1\" >/dev/null 2>&1; rm -rf \"$1\"");
            cleanup.ArgumentList.Add(script);
            cleanup.ArgumentList.Add(folder);
            Process.Start(cleanup)?.Dispose();
        };
        return start.Output.TrimEnd().Split('\n')[^1];
    }

    /// <summary>Runs tools/dev-postgres with a command and a folder.</summary>
    internal static (int Code, string Output, string Errors) Run(string script, string command, string folder)
    {
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(script);
        info.ArgumentList.Add(command);
        info.ArgumentList.Add(folder);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"tools/dev-postgres {command} did not finish within 5 minutes.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    internal static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "dev-postgres")))
                return dir.FullName;
        }
        throw new InvalidOperationException("tools/dev-postgres was not found above the tests' folder.");
    }
}
