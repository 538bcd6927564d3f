using Microsoft.Data.Sqlite;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The SQLite file of accounts and scores. Each operation opens its own connection, so the checks
/// that run on worker threads never share one; the tables are made on first use.
/// </summary>
internal sealed class AccountsFile(string file)
{
    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            name TEXT NOT NULL PRIMARY KEY COLLATE NOCASE,
            salt BLOB NOT NULL,
            hash BLOB NOT NULL,
            iterations INTEGER NOT NULL,
            created INTEGER NOT NULL);
        CREATE TABLE IF NOT EXISTS scores (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            leaderboard TEXT NOT NULL,
            player TEXT NOT NULL,
            score INTEGER NOT NULL,
            time INTEGER NOT NULL);
        CREATE INDEX IF NOT EXISTS scores_by_player ON scores (leaderboard, player, score);
        """;

    private readonly string _connectionString = new SqliteConnectionStringBuilder
    {
        DataSource = file,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
    }.ToString();
    private readonly object _schemaGate = new();
    private bool _schemaReady;

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        try
        {
            connection.Open();
            lock (_schemaGate)
            {
                if (!_schemaReady)
                {
                    Execute(connection, "PRAGMA journal_mode=WAL");
                    Execute(connection, Schema);
                    _schemaReady = true;
                }
            }
            Execute(connection, "PRAGMA synchronous=FULL");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
