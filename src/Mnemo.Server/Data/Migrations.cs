using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>
/// The schema as numbered SQL scripts (Data/Migrations/NNNN_name.sql, embedded in the assembly),
/// applied in order, each in its own transaction together with its row in schema_version. An
/// advisory lock lets several servers start against one database at once: one applies, the others
/// wait and find the work done.
/// </summary>
public static class Migrations
{
    private const long LockKey = 0x4d6e656d6f; // any fixed number; this one spells the game's name

    /// <summary>The scripts in the order they apply: (version, name, SQL).</summary>
    public static IReadOnlyList<(int Version, string Name, string Sql)> Scripts { get; } = Load();

    /// <summary>The version the code expects.</summary>
    public static int Latest => Scripts.Count == 0 ? 0 : Scripts[^1].Version;

    /// <summary>Applies the scripts the database lacks; gives how many were applied.</summary>
    public static async Task<int> ApplyAsync(NpgsqlDataSource dataSource, ILogger logger, CancellationToken cancel)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        await Execute(connection, "SELECT pg_advisory_lock(@key)", cancel, ("key", LockKey));
        try
        {
            await Execute(connection, """
                CREATE TABLE IF NOT EXISTS schema_version (
                    version    integer     PRIMARY KEY,
                    name       text        NOT NULL,
                    applied_at timestamptz NOT NULL DEFAULT now())
                """, cancel);
            int current = await CurrentAsync(connection, cancel);
            int applied = 0;
            foreach (var (version, name, sql) in Scripts)
            {
                if (version <= current)
                    continue;
                await using var transaction = await connection.BeginTransactionAsync(cancel);
                await using (var script = new NpgsqlCommand(sql, connection, transaction))
                    await script.ExecuteNonQueryAsync(cancel);
                await using (var mark = new NpgsqlCommand("INSERT INTO schema_version (version, name) VALUES (@version, @name)", connection, transaction))
                {
                    mark.Parameters.AddWithValue("version", version);
                    mark.Parameters.AddWithValue("name", name);
                    await mark.ExecuteNonQueryAsync(cancel);
                }
                await transaction.CommitAsync(cancel);
                logger.LogInformation("Applied schema migration {Version} {Name}", version, name);
                applied++;
            }
            int filled = await Accounts.NameSkeletons.BackfillAsync(connection, cancel);
            if (filled > 0)
                logger.LogInformation("Stored the name skeletons of {Count} older accounts", filled);
            return applied;
        }
        finally
        {
            await Execute(connection, "SELECT pg_advisory_unlock(@key)", CancellationToken.None, ("key", LockKey));
        }
    }

    /// <summary>The highest version applied, 0 for an empty database.</summary>
    public static async Task<int> CurrentAsync(NpgsqlConnection connection, CancellationToken cancel)
    {
        await using var command = new NpgsqlCommand(
            "SELECT COALESCE(MAX(version), 0) FROM schema_version", connection);
        try
        {
            return Convert.ToInt32(await command.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (PostgresException e) when (e.SqlState == PostgresErrorCodes.UndefinedTable)
        {
            return 0;
        }
    }

    private static async Task Execute(NpgsqlConnection connection, string sql, CancellationToken cancel, params (string Name, object Value)[] parameters)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        foreach (var (name, value) in parameters)
            command.Parameters.AddWithValue(name, value);
        await command.ExecuteNonQueryAsync(cancel);
    }

    private static List<(int, string, string)> Load()
    {
        var assembly = typeof(Migrations).Assembly;
        var scripts = new List<(int, string, string)>();
        foreach (string resource in assembly.GetManifestResourceNames())
        {
            if (!resource.StartsWith("Migrations.", StringComparison.Ordinal) || !resource.EndsWith(".sql", StringComparison.Ordinal))
                continue;
            string file = resource["Migrations.".Length..^".sql".Length];
            int underscore = file.IndexOf('_');
            if (underscore <= 0 || !int.TryParse(file[..underscore], out int version))
                throw new InvalidOperationException($"The migration {resource} is not named NNNN_name.sql.");
            using var stream = assembly.GetManifestResourceStream(resource)!;
            using var reader = new StreamReader(stream);
            scripts.Add((version, file[(underscore + 1)..], reader.ReadToEnd()));
        }
        scripts.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        for (int i = 1; i < scripts.Count; i++)
        {
            if (scripts[i].Item1 == scripts[i - 1].Item1)
                throw new InvalidOperationException($"Two migrations have the number {scripts[i].Item1}.");
        }
        return scripts;
    }
}
