using System.Diagnostics;
using Npgsql;

namespace Mnemo.Bench.Server;

/// <summary>
/// The cluster of the server benchmarks: MNEMO_BENCH_PG (a connection string) when set, else a
/// throwaway cluster of tools/dev-postgres in a temporary folder, stopped and removed at the end.
/// Each benchmark works in a fresh database of its own.
/// </summary>
public sealed class BenchPostgres : IAsyncDisposable
{
    private readonly string? _folder;
    private readonly string _script;

    private BenchPostgres(string admin, string? folder, string script)
    {
        Admin = admin;
        _folder = folder;
        _script = script;
    }

    public string Admin { get; }

    public static BenchPostgres Start()
    {
        string root = RepositoryRoot();
        string script = Path.Combine(root, "tools", "dev-postgres");
        if (Environment.GetEnvironmentVariable("MNEMO_BENCH_PG") is { Length: > 0 } given)
            return new BenchPostgres(given, null, script);
        string folder = Path.Combine(Path.GetTempPath(), "mnemo-bench-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        var (code, output, errors) = Run(script, "start", folder);
        if (code != 0)
            throw new InvalidOperationException("tools/dev-postgres could not start PostgreSQL:\n" + errors);
        return new BenchPostgres(output.TrimEnd().Split('\n')[^1], folder, script);
    }

    public async Task<string> CreateDatabaseAsync(string stem)
    {
        string name = stem + "_" + Guid.NewGuid().ToString("N")[..10];
        await using var connection = new NpgsqlConnection(Admin);
        await connection.OpenAsync();
        await using (var create = new NpgsqlCommand($"CREATE DATABASE \"{name}\"", connection))
            await create.ExecuteNonQueryAsync();
        // Statements prepared as the server prepares them (its default), for the raw baseline too.
        return new NpgsqlConnectionStringBuilder(Admin) { Database = name, MaxPoolSize = 200, MaxAutoPrepare = 32 }.ToString();
    }

    public async Task DropDatabaseAsync(string connectionString)
    {
        NpgsqlConnection.ClearAllPools();
        string name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        await using var connection = new NpgsqlConnection(Admin);
        await connection.OpenAsync();
        await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS \"{name}\" WITH (FORCE)", connection);
        await drop.ExecuteNonQueryAsync();
    }

    public ValueTask DisposeAsync()
    {
        if (_folder is not null)
        {
            Run(_script, "stop", _folder);
            try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return ValueTask.CompletedTask;
    }

    private static (int, string, string) Run(string script, string command, string folder)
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

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "tools", "dev-postgres")))
                return dir.FullName;
        }
        throw new InvalidOperationException("tools/dev-postgres was not found above " + AppContext.BaseDirectory);
    }
}
