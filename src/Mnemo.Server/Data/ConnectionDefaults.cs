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

    /// <summary>
    /// With several hosts, how long Npgsql trusts what it last saw of a host (up, down, primary or
    /// standby) before it looks again. Its own default is 10 s; after a failover that is how long a
    /// server would keep knocking at the old primary and skipping the new one.
    /// </summary>
    public const int HostRecheckSeconds = 1;

    /// <summary>The connection string with the server's defaults for what it does not set itself.</summary>
    public static string Apply(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        if (!Names(connectionString, "MaxAutoPrepare"))
            builder.MaxAutoPrepare = MaxAutoPrepare;
        if (IsMultiHost(builder) && !Names(connectionString, "HostRecheckSeconds"))
            builder.HostRecheckSeconds = HostRecheckSeconds;
        return builder.ConnectionString;
    }

    /// <summary>
    /// The connection string writes go through: with several hosts, only the one that is the
    /// primary now, unless the string chooses otherwise.
    /// </summary>
    public static string ForWrites(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(Apply(connectionString));
        if (IsMultiHost(builder) && !Names(connectionString, "TargetSessionAttributes"))
            builder.TargetSessionAttributes = "primary";
        return builder.ConnectionString;
    }

    /// <summary>
    /// The connection string of reads that may be a little behind: <paramref name="readConnectionString"/>
    /// when it is set, else the hosts of <paramref name="connectionString"/> with a standby preferred
    /// when it names several, else null (reads go to the primary).
    /// </summary>
    public static string? ForReads(string connectionString, string? readConnectionString)
    {
        if (!string.IsNullOrWhiteSpace(readConnectionString))
            return Apply(readConnectionString);
        var builder = new NpgsqlConnectionStringBuilder(Apply(connectionString));
        if (!IsMultiHost(builder))
            return null;
        builder.TargetSessionAttributes = "prefer-standby";
        return builder.ConnectionString;
    }

    private static bool IsMultiHost(NpgsqlConnectionStringBuilder builder) => builder.Host?.Contains(',', StringComparison.Ordinal) == true;

    // Npgsql's own builder says it contains every keyword it knows; the plain one holds what was written.
    private static bool Names(string connectionString, string keyword) =>
        new DbConnectionStringBuilder { ConnectionString = connectionString }.Keys.Cast<string>()
            .Any(key => key.Replace(" ", "", StringComparison.Ordinal).Equals(keyword, StringComparison.OrdinalIgnoreCase));
}
