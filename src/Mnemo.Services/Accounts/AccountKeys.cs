using Microsoft.Data.Sqlite;
using Mnemo.Shared;

namespace Mnemo.Services.Accounts;

/// <summary>
/// The accounts table's two derived name columns: name_key, <see cref="AccountNames.Key"/> of the
/// name, by which names are looked up and compared, and name_skeleton, <see cref="LookAlikes.Skeleton"/>,
/// by which a new name that looks like a stored one is refused. A file made before a column existed
/// gets it, filled in from the stored names, the first time it is opened; the stored names
/// themselves stay as they are, and older names that look alike keep signing in.
/// </summary>
internal static class AccountKeys
{
    public static void Upgrade(SqliteConnection connection)
    {
        using var transaction = connection.BeginTransaction();
        Fill(connection, transaction, "name_key", AccountNames.Key);
        Fill(connection, transaction, "name_skeleton", LookAlikes.Skeleton);
        transaction.Commit();
    }

    private static void Fill(SqliteConnection connection, SqliteTransaction transaction, string column, Func<string, string> derive)
    {
        if (!HasColumn(connection, transaction, column))
            Execute(connection, transaction, $"ALTER TABLE accounts ADD COLUMN {column} TEXT");
        Execute(connection, transaction, $"CREATE INDEX IF NOT EXISTS accounts_by_{column} ON accounts ({column})");

        var missing = new List<string>();
        using (var select = Command(connection, transaction, $"SELECT name FROM accounts WHERE {column} IS NULL"))
        using (var reader = select.ExecuteReader())
        {
            while (reader.Read())
                missing.Add(reader.GetString(0));
        }
        using var update = Command(connection, transaction, $"UPDATE accounts SET {column} = $value WHERE name = $name");
        var value = update.Parameters.Add("$value", SqliteType.Text);
        var name = update.Parameters.Add("$name", SqliteType.Text);
        foreach (var stored in missing)
        {
            value.Value = derive(stored);
            name.Value = stored;
            update.ExecuteNonQuery();
        }
    }

    private static bool HasColumn(SqliteConnection connection, SqliteTransaction transaction, string column)
    {
        using var info = Command(connection, transaction, "SELECT 1 FROM pragma_table_info('accounts') WHERE name = $column");
        info.Parameters.AddWithValue("$column", column);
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
