using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Mnemo.Services.Records;

/// <summary>
/// Opens the record store's file: WAL journal, full sync, and a quick integrity check. A file that
/// SQLite cannot read as a database, or that fails the check, is moved aside under a new name
/// (with its -wal and -shm companions) and a fresh store is started; nothing is deleted or overwritten.
/// </summary>
internal static class StoreFile
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] Companions = ["", "-wal", "-shm"];

    public static SqliteConnection Open(string file, ILogger logger, TimeProvider clock)
    {
        string? damage = null;
        try
        {
            var connection = OpenChecked(file, out damage);
            if (damage is null)
                return connection;
            connection.Dispose();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            damage = e.Message;
        }

        string movedTo = MoveAside(file, clock);
        logger.LogError(
            "The record store at {File} was damaged; it was moved to {MovedTo} and a fresh store was started. ({Damage})",
            Path.GetFileName(file), Path.GetFileName(movedTo), damage);
        var fresh = OpenChecked(file, out string? again);
        if (again is not null)
        {
            fresh.Dispose();
            throw new InvalidOperationException("A fresh record store could not be started: " + again);
        }
        return fresh;
    }

    /// <summary>A connection that has passed the check, or one with <paramref name="damage"/> set to what the check found.</summary>
    private static SqliteConnection OpenChecked(string file, out string? damage)
    {
        // No pooling: closing the store must really close the file, so that it can be moved or reopened.
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            connection.Open();
            string check = Scalar(connection, "PRAGMA quick_check");
            // The check lists every problem it finds; the first few lines say enough for the log.
            damage = check == "ok" ? null : string.Join(" ", check.Split('\n').Take(3));
            if (damage is null)
            {
                Scalar(connection, "PRAGMA journal_mode=WAL");
                Scalar(connection, "PRAGMA synchronous=FULL");
            }
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
    }

    private static string MoveAside(string file, TimeProvider clock)
    {
        string stamp = clock.GetUtcNow().ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{file}.damaged-{stamp}";
        for (int n = 2; Companions.Any(c => File.Exists(target + c)); n++)
            target = $"{file}.damaged-{stamp}-{n}";
        foreach (string companion in Companions)
        {
            if (File.Exists(file + companion))
                File.Move(file + companion, target + companion, overwrite: false);
        }
        return target;
    }
}
