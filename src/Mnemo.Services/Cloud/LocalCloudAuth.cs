using System.Security.Cryptography;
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
        var user = new CloudUser("anon-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(8)).ToLowerInvariant(), IsAnonymous: true);
        mainThread.Post(() =>
        {
            CurrentUser = user;
            logger.LogInformation("Signed in to the cloud as a guest.");
            completed(TaskOutcome.Success, user);
        });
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
