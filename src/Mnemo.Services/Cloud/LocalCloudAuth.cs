using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Accounts;

namespace Mnemo.Services.Cloud;

/// <summary>
/// The local cloud authentication service: guests get a random anonymous id; a game-services
/// player proves the sign-in with the one-time code that <see cref="LocalGameServices"/> issued.
/// <see cref="CurrentUser"/> changes on the main thread, just before the completion callback runs.
/// </summary>
public sealed class LocalCloudAuth(AuthCodeBook codes, IMainThread mainThread, ILogger logger) : ICloudAuth
{
    public CloudUser? CurrentUser { get; private set; }

    public void SignInAnonymously(Action<TaskOutcome, CloudUser?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        var user = new CloudUser("anon-" + RandomId(), IsAnonymous: true);
        mainThread.Post(() =>
        {
            CurrentUser = user;
            logger.LogInformation("Signed in to the cloud as a guest.");
            completed(TaskOutcome.Success, user);
        });
    }

    /// <summary>
    /// 16 hex digits from the system's secure random source. A new Guid draws from it without the
    /// crypto library (which a guest would otherwise load at the first tap only for eight bytes);
    /// its first and last four bytes carry no version or variant bits.
    /// </summary>
    private static string RandomId()
    {
        Span<byte> guid = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(guid);
        Span<byte> id = stackalloc byte[8];
        guid[..4].CopyTo(id);
        guid[12..].CopyTo(id[4..]);
        return Convert.ToHexStringLower(id);
    }

    public void SignInWithServerAuthCode(string serverAuthCode, Action<TaskOutcome, CloudUser?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // The code is consumed now, at the call: a second use fails even within the same frame.
        if (!codes.TryRedeem(serverAuthCode, out string player, out string error))
        {
            mainThread.Post(() =>
            {
                logger.LogInformation("A cloud sign-in was refused: {Error}", error);
                completed(TaskOutcome.Failed(error), null);
            });
            return;
        }
        var user = new CloudUser(player, IsAnonymous: false);
        mainThread.Post(() =>
        {
            CurrentUser = user;
            logger.LogInformation("{Name} signed in to the cloud.", player);
            completed(TaskOutcome.Success, user);
        });
    }
}
