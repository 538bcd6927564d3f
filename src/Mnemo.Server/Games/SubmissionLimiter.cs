using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Mnemo.Server.Games;

/// <summary>
/// Fixed windows of game results sent, per player and per client address (an IPv6 address by its
/// /64, which one household or one attacker holds whole), counted in the database so that every
/// process counts against the same limits. A result over either limit is refused before its body is
/// read, with the time until its window ends.
/// </summary>
public sealed class SubmissionLimiter(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    private const string Count = """
        INSERT INTO submission_windows AS w (key, window_start, count) VALUES ($1, $2, 1)
        ON CONFLICT (key) DO UPDATE SET
            window_start = CASE WHEN w.window_start + $3 <= $2 THEN $2 ELSE w.window_start END,
            count        = CASE WHEN w.window_start + $3 <= $2 THEN 1 ELSE w.count + 1 END
        RETURNING window_start, count
        """;

    /// <summary>Counts one result; null when allowed, else how long to wait.</summary>
    public async Task<TimeSpan?> TrySubmitAsync(long accountId, string address, CancellationToken cancel)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        await using var batch = dataSource.CreateBatch();
        batch.BatchCommands.Add(Command("p:" + accountId, now));
        batch.BatchCommands.Add(Command("a:" + AddressKey(address), now));
        TimeSpan? wait = null;
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        int limit = settings.GameSubmissionsPerPlayer;
        do
        {
            await reader.ReadAsync(cancel);
            if (reader.GetInt32(1) > limit)
            {
                var left = reader.GetDateTime(0) + settings.GameSubmissionWindow - now;
                wait = Max(wait, left < TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
            limit = settings.GameSubmissionsPerAddress;
        }
        while (await reader.NextResultAsync(cancel));
        return wait;
    }

    /// <summary>Removes the windows that have run out; gives how many went.</summary>
    public async Task<int> PurgeAsync(CancellationToken cancel)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM submission_windows WHERE window_start <= $1");
        command.Parameters.Add(new NpgsqlParameter { Value = (clock.GetUtcNow() - settings.GameSubmissionWindow).UtcDateTime });
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>The key an address counts under: an IPv4 address as it is, an IPv6 one by its first 64 bits.</summary>
    public static string AddressKey(string address)
    {
        if (!IPAddress.TryParse(address, out var ip))
            return address;
        if (ip.IsIPv4MappedToIPv6)
            ip = ip.MapToIPv4();
        if (ip.AddressFamily != AddressFamily.InterNetworkV6)
            return ip.ToString();
        var bytes = ip.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    private static TimeSpan Max(TimeSpan? a, TimeSpan b) => a is { } x && x > b ? x : b;

    private NpgsqlBatchCommand Command(string key, DateTime now) => new(Count)
    {
        Parameters = { new() { Value = key }, new() { Value = now }, new() { Value = settings.GameSubmissionWindow } },
    };
}
