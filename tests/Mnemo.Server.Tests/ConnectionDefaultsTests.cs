using Mnemo.Server.Data;
using Npgsql;

namespace Mnemo.Server.Tests;

/// <summary>The server prepares its statements unless the operator's connection string says otherwise.</summary>
public sealed class ConnectionDefaultsTests
{
    [Theory]
    [InlineData("Host=127.0.0.1;Database=mnemo;Password=\"p;a=ss\"", ConnectionDefaults.MaxAutoPrepare)]
    [InlineData("Host=127.0.0.1;Max Auto Prepare=0", 0)]
    [InlineData("Host=127.0.0.1;MaxAutoPrepare=5", 5)]
    [InlineData("Host=127.0.0.1;max auto prepare=7", 7)]
    public void The_default_fills_in_only_what_the_string_leaves_open(string given, int expected)
    {
        // The first case quotes a password holding a semicolon and an equals sign, which survives
        // only if Apply keeps the quoting.
        var applied = new NpgsqlConnectionStringBuilder(ConnectionDefaults.Apply(given));
        var original = new NpgsqlConnectionStringBuilder(given);

        Assert.Equal(expected, applied.MaxAutoPrepare);
        Assert.Equal(original.Host, applied.Host);
        Assert.Equal(original.Password, applied.Password);
    }

    [Theory]
    // One host: writes as given, reads on the same database (no read source of their own).
    [InlineData("Host=127.0.0.1", null, null, null)]
    // Several hosts: writes only to the primary, reads preferring a standby, hosts looked at again soon.
    [InlineData("Host=127.0.0.1:5001,127.0.0.1:5002", null, "primary", "prefer-standby")]
    // The operator's own choice for writes stands; an explicit read string is used as written.
    [InlineData("Host=a,b;Target Session Attributes=read-write", "Host=c;Target Session Attributes=standby", "read-write", "standby")]
    public void Several_hosts_split_writes_from_reads(string given, string? read, string? writes, string? reads)
    {
        var forWrites = new NpgsqlConnectionStringBuilder(ConnectionDefaults.ForWrites(given));
        string? forReads = ConnectionDefaults.ForReads(given, read);

        Assert.Equal(writes, forWrites.TargetSessionAttributes);
        if (reads is null)
        {
            Assert.Null(forReads);
            return;
        }
        var readBuilder = new NpgsqlConnectionStringBuilder(forReads);
        Assert.Equal(reads, readBuilder.TargetSessionAttributes);
        Assert.Equal(ConnectionDefaults.MaxAutoPrepare, readBuilder.MaxAutoPrepare);
        if (read is null)
            Assert.Equal(ConnectionDefaults.HostRecheckSeconds, readBuilder.HostRecheckSeconds);
    }
}
