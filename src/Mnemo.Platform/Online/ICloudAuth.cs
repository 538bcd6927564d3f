namespace Mnemo.Platform.Online;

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
