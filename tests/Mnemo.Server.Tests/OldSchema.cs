using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>A database as an older server left it: the migrations before one, applied as the server applies them.</summary>
internal static class OldSchema
{
    /// <summary>Applies every migration numbered below <paramref name="version"/> to an empty database.</summary>
    public static async Task BeforeAsync(NpgsqlConnection connection, int version)
    {
        await ExecAsync(connection, "CREATE TABLE schema_version (version integer PRIMARY KEY, name text NOT NULL, applied_at timestamptz NOT NULL DEFAULT now())");
        foreach (var (number, name, sql) in Data.Migrations.Scripts.Where(s => s.Version < version))
        {
            await ExecAsync(connection, sql);
            await ExecAsync(connection, $"INSERT INTO schema_version (version, name) VALUES ({number}, '{name}')");
        }
    }

    public static async Task ExecAsync(NpgsqlConnection connection, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }
}
