namespace Mnemo.Platform.Online;

/// <summary>The user the cloud authentication service has signed in.</summary>
/// <param name="UserId">The key the record store's access rule checks: the display name, or an anonymous id.</param>
/// <param name="IsAnonymous">True for a guest sign-in, whose user may write nothing.</param>
public sealed record CloudUser(string UserId, bool IsAnonymous);

/// <summary>The cloud authentication service. Completion callbacks arrive on the main thread.</summary>
public interface ICloudAuth
{
    /// <summary>The signed-in cloud user, or null.</summary>
    CloudUser? CurrentUser { get; }

    /// <summary>Signs in anonymously.</summary>
    void SignInAnonymously(Action<TaskOutcome, CloudUser?> completed);

    /// <summary>Signs in with a game-services server authentication code, which is verified and consumed.</summary>
    void SignInWithServerAuthCode(string serverAuthCode, Action<TaskOutcome, CloudUser?> completed);
}
