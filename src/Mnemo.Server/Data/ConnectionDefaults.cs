using System.Data.Common;
using Npgsql;

namespace Mnemo.Server.Data;

/// <summary>What the server adds to the connection string it is given, where the string leaves it open.</summary>
public static class ConnectionDefaults
{
    /// <summary>
    /// How many statements each connection keeps prepared. The server runs a few dozen statements
    /// over and over; prepared, PostgreSQL skips parsing and planning them on every request (a record
    /// write's first batch takes about a third less time).
    /// </summary>
    public const int MaxAutoPrepare = 32;

    /// <summary>The connection string with the server's defaults for what it does not set itself.</summary>
    public static string Apply(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Names(connectionString, "MaxAutoPrepare"))
            builder.MaxAutoPrepare = MaxAutoPrepare;
        return builder.ConnectionString;
    }

    // Npgsql's own builder says it contains every keyword it knows; the plain one holds what was written.
    private static bool Names(string connectionString, string keyword) =>
        new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Any(key => key.Replace(" ", "", StringComparison.Ordinal).Equals(keyword, StringComparison.OrdinalIgnoreCase));
}
