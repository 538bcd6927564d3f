using System.Net;
using Mnemo.Server.Data;
using Mnemo.Server.Http;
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
    private readonly FixedWindows windows = new(dataSource, clock, settings.GameSubmissionWindow, "submission_windows", "count");

    /// <summary>Counts one result; null when allowed, else how long to wait.</summary>
    public Task<TimeSpan?> TrySubmitAsync(long accountId, string address, CancellationToken cancel) =>
        windows.CountAsync(
            [("p:" + accountId, settings.GameSubmissionsPerPlayer), ("a:" + AddressKey(address), settings.GameSubmissionsPerAddress)],
            cancel);

    /// <summary>Removes the windows that have run out; gives how many went.</summary>
    public Task<int> PurgeAsync(CancellationToken cancel) => windows.PurgeAsync(cancel);

    /// <summary>The key an address counts under: an IPv4 address as it is, an IPv6 one by its first 64 bits.</summary>
    public static string AddressKey(string address) =>
        IPAddress.TryParse(address, out var ip) ? ClientAddress.Key(ip) : address;
}
