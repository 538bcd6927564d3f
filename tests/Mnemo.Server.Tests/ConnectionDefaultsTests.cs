/*
 * Passes connection strings through ConnectionDefaults.Apply, then parses input and result with
 * Npgsql's own builder, so the checks compare settings rather than text.
 */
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
}
