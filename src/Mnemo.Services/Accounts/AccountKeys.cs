using Microsoft.Data.Sqlite;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The accounts table's second name column, name_key: <see cref="AccountNames.Key"/> of the name,
/// by which names are looked up and compared. A file made before the column existed gets it, filled
/// in from the stored names, the first time it is opened; the stored names themselves stay as they are.
/// </summary>
internal static class AccountKeys
{
    public static void Upgrade(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        if (!HasColumn(connection, transaction))
            Execute(connection, transaction, "ALTER TABLE accounts ADD COLUMN name_key TEXT");
        Execute(connection, transaction, "CREATE INDEX IF NOT EXISTS accounts_by_key ON accounts (name_key)");

        var missing = new List<string>();
        using (var select = Command(connection, transaction, "SELECT name FROM accounts WHERE name_key IS NULL"))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
                missing.Add(reader.GetString(0));
        }
        using (var update = Command(connection, transaction, "UPDATE accounts SET name_key = $key WHERE name = $name"))
        {
            var key = update.Parameters.Add("$key", SqliteType.Text);
            var name = update.Parameters.Add("$name", SqliteType.Text);
            foreach (var stored in missing)
            {
                key.Value = AccountNames.Key(stored);
                name.Value = stored;
                update.ExecuteNonQuery();
            }
        }
        transaction.Commit();
    }

    private static bool HasColumn(SqliteConnection connection, SqliteTransaction transaction)
    {
        using var info = Command(connection, transaction, "SELECT 1 FROM pragma_table_info('accounts') WHERE name = 'name_key'");
        return info.ExecuteScalar() is not null;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Execute(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        using var command = Command(connection, transaction, sql);
        command.ExecuteNonQuery();
    }
}
