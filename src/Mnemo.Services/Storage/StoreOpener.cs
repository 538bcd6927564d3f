using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Mnemo.Services.Storage;

/// <summary>
/// Opens one of the services' SQLite files (the record store, the accounts): WAL journal, full sync,
/// and a quick integrity check. A file that SQLite cannot read as a database, or that fails the
/// check, is moved aside under a new name (with its -wal and -shm companions), one error line says
/// so, and a fresh file is started; nothing is deleted or overwritten. Both stores open through
/// here, so that a damaged accounts file cannot lock every player out any more than a damaged
/// record file can.
/// </summary>
internal static class StoreOpener
{
    private const int SqliteCorrupt = 11;
    private const int SqliteNotADatabase = 26;
    private static readonly string[] Companions = ["", "-wal", "-shm"];

    /// <summary>True for the SQLite errors that mean the file itself is damaged.</summary>
    public static bool IsDamage(SqliteException e) => e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase;

    /// <param name="file">The store's file; created (readable by its owner only) when missing.</param>
    /// <param name="what">What the file holds, for the log: "record store", "account store".</param>
    public static SqliteConnection Open(string file, string what, ILogger logger, TimeProvider clock)
    {
        // SQLite takes an empty file for a new database, but every store of ours writes its header
        // as it is made: an empty file where a store was is what is left of one (a truncation, a
        // copy that failed), and taking it as new would quietly start the player over.
        string? damage = IsEmptyStore(file) ? "the file is empty" : null;
        if (damage is null)
        {
            try
            {
                var connection = OpenChecked(file, out damage);
                if (damage is null)
                    return connection;
                connection.Dispose();
            }
            catch (SqliteException e) when (IsDamage(e))
            {
                damage = e.Message;
            }
        }

        string movedTo = MoveAside(file, clock);
        logger.LogError(
            "The {What} at {File} was damaged; it was moved to {MovedTo} and a fresh store was started. ({Damage})",
            what, Path.GetFileName(file), Path.GetFileName(movedTo), damage);
        var fresh = OpenChecked(file, out string? again);
        if (again is not null)
        {
            fresh.Dispose();
            throw new InvalidOperationException($"A fresh {what} could not be started: {again}");
        }
        return fresh;
    }

    /// <summary>An existing file of no bytes with no write-ahead log that could still fill it (setting the journal mode writes the header).</summary>
    private static bool IsEmptyStore(string file)
    {
        var info = new FileInfo(file);
        if (!info.Exists || info.Length != 0)
            return false;
        var wal = new FileInfo(file + "-wal");
        return !wal.Exists || wal.Length == 0;
    }

    /// <summary>A connection to the file with the store's durability settings, without the check (for later connections to a checked file).</summary>
    public static SqliteConnection OpenPlain(string file)
    {
        var connection = Connect(file);
        try
        {
            Scalar(connection, "PRAGMA synchronous=FULL");
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>True when SQLite opened the file for reading only (its mode or its folder forbids writing).</summary>
    public static bool IsReadOnly(SqliteConnection connection) =>
        SQLitePCL.raw.sqlite3_db_readonly(connection.Handle, "main") == 1;

    /// <summary>A connection that has passed the check, or one with <paramref name="damage"/> set to what the check found.</summary>
    private static SqliteConnection OpenChecked(string file, out string? damage)
    {
        PrivateFiles.Create(file);
        var connection = Connect(file);
        try
        {
            string check = Scalar(connection, "PRAGMA quick_check");
            // The check lists every problem it finds; the first few lines say enough for the log.
            damage = check == "ok" ? null : string.Join(" ", check.Split('\n').Take(3));
            if (damage is null && !IsReadOnly(connection))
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

    private static SqliteConnection Connect(string file)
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
