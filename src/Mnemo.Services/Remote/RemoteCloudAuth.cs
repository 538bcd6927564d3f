using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

using Mnemo.Shared.Api;

namespace Mnemo.Services.Remote;

/// <summary>
/// Cloud authentication over Mnemo.Server: a guest gets an anonymous cloud user, a player trades the
/// one-time code from the game-services sign-in for a cloud token. <see cref="CurrentUser"/> changes
/// on the main thread, just before the completion callback runs; the token stays in the session book.
/// </summary>
internal sealed class RemoteCloudAuth(ServerApi api, SessionBook sessions, IMainThread mainThread, ILogger logger) : ICloudAuth
{
    public CloudUser? CurrentUser { get; private set; }

    public void SignInAnonymously(Action<TaskOutcome, CloudUser?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        _ = Task.Run(async () =>
        {
            var answer = await api.SendAsync(HttpMethod.Post, "v1/cloud/sessions/anonymous").ConfigureAwait(false);
            Finish(answer, anonymous: true, completed);
        });
    }

    public void SignInWithServerAuthCode(string serverAuthCode, Action<TaskOutcome, CloudUser?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (string.IsNullOrEmpty(serverAuthCode))
        {
            mainThread.Post(() => completed(TaskOutcome.Failed("No server authentication code was given."), null));
            return;
        }
        _ = Task.Run(async () =>
        {
            var answer = await api.SendAsync(HttpMethod.Post, "v1/cloud/sessions", new CodeBody(serverAuthCode), ApiJson.Default.CodeBody,
                secretBody: true).ConfigureAwait(false);
            Finish(answer, anonymous: false, completed);
        });
    }

    /// <summary>A fresh cloud token for the signed-in player, from a fresh one-time code; null when that is not possible now.</summary>
    public async Task<string?> RenewAsync(string userId, CancellationToken cancel)
    {
        if (sessions.SessionToken is not { } session || sessions.Player != userId)
            return null;
        var code = await api.SendAsync(HttpMethod.Post, "v1/auth-codes", token: session, cancel: cancel).ConfigureAwait(false);
        if (code.As(ApiJson.Default.AuthCodeAnswer)?.AuthCode is not { Length: > 0 } authCode)
            return null;
        var cloud = await api.SendAsync(HttpMethod.Post, "v1/cloud/sessions", new CodeBody(authCode), ApiJson.Default.CodeBody, secretBody: true, cancel: cancel)
            .ConfigureAwait(false);
        if (cloud.As(ApiJson.Default.CloudSession) is not { Token: { Length: > 0 } token } renewed || renewed.UserId != userId
            || !sessions.CloudRenewed(userId, token))
            return null;
        logger.LogInformation("The cloud sign-in of {Name} was renewed.", userId);
        return token;
    }

    private void Finish(ApiResponse answer, bool anonymous, Action<TaskOutcome, CloudUser?> completed)
    {
        var session = answer.As(ApiJson.Default.CloudSession);
        string? userId = session?.UserId;
        string? token = session?.Token;
        if (!answer.IsSuccess || string.IsNullOrEmpty(userId) || string.IsNullOrEmpty(token))
        {
            string error = answer.IsSuccess ? "The server's answer could not be read." : answer.Error;
            mainThread.Post(() =>
            {
                logger.LogInformation("A cloud sign-in was refused: {Error}", error);
                completed(TaskOutcome.Failed(error), null);
            });
            return;
        }
        var user = new CloudUser(userId, anonymous);
        mainThread.Post(() =>
        {
            // A guest's cloud user may write nothing, so its token is not kept at all.
            sessions.CloudSignedIn(userId, anonymous ? null : token);
            CurrentUser = user;
            if (anonymous)
                logger.LogInformation("Signed in to the cloud as a guest.");
            else
                logger.LogInformation("{Name} signed in to the cloud.", userId);
            completed(TaskOutcome.Success, user);
        });
    }
}
