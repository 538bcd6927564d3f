using Mnemo.Server.Data;
using Npgsql;

namespace Mnemo.Server.Auth;

/// <summary>
/// Fixed windows of sign-in attempts, counted in the database so that every server process behind a
/// load balancer counts against the same limit: per client address, per name from that address,
/// and per name from everywhere at a far higher ceiling. Guesses at a name from other addresses
/// therefore never stop its owner from theirs. An attempt over any limit is refused before any
/// password is hashed, with the time until its window ends.
/// </summary>
public sealed class SignInLimiter(NpgsqlDataSource dataSource, TimeProvider clock, ServerSettings settings)
{
    private readonly FixedWindows windows = new(dataSource, clock, settings.SignInWindow, "sign_in_windows", "attempts");

    /// <summary>Counts one attempt from <paramref name="address"/> (a <see cref="Http.ClientAddress"/> key); null when allowed, else how long to wait.</summary>
    public Task<TimeSpan?> TryAttemptAsync(string? nameKey, string address, CancellationToken cancel) =>
        windows.CountAsync(
            nameKey is null
                ? [("a:" + address, settings.SignInAttemptsPerAddress)]
                :
                [
                    ("a:" + address, settings.SignInAttemptsPerAddress),
                    ("na:" + address + " " + nameKey, settings.SignInAttemptsPerName),
                    ("n:" + nameKey, settings.SignInAttemptsPerNameFromAnywhere),
                ],
            cancel);

    /// <summary>Removes the windows that have run out; gives how many went.</summary>
    public Task<int> PurgeAsync(CancellationToken cancel) => windows.PurgeAsync(cancel);
}
