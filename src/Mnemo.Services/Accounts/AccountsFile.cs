using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Mnemo.Services.Storage;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The SQLite file of accounts and scores. Each operation opens its own connection, so the checks
/// that run on worker threads never share one. The first one opens the file through
/// <see cref="StoreOpener"/> (checked, a damaged file moved aside) and makes the tables; an
/// operation that finds the file damaged later has the next one check it again.
/// </summary>
internal sealed class AccountsFile(string file, ILogger? logger = null, TimeProvider? clock = null)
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

    private readonly object _gate = new();
    private bool _checked;

    public string FilePath => file;

    public SqliteConnection Open()
    {
        lock (_gate)
        {
            if (!_checked)
            {
                var connection = StoreOpener.Open(file, "account store", logger ?? NullLogger.Instance, clock ?? TimeProvider.System);
                try
                {
                    Execute(connection, Schema);
                    AccountKeys.Upgrade(connection);
                    _checked = true;
                    return connection;
                }
                catch
                {
                    connection.Dispose();
                    throw;
                }
            }
        }
        return StoreOpener.OpenPlain(file);
    }

    /// <summary>Called by an operation that failed: when the file turned out damaged, the next open checks (and moves it aside) again.</summary>
    public void Failed(Exception e)
    {
        if (e is SqliteException sqlite && StoreOpener.IsDamage(sqlite))
        {
            lock (_gate)
                _checked = false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }
}
