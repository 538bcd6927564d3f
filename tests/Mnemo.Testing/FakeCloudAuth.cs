using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// A scriptable cloud authentication service. A successful sign-in sets <see cref="CurrentUser"/>
/// when its answer arrives; every code handed to it is recorded.
/// </summary>
public sealed class FakeCloudAuth(IMainThread mainThread) : ICloudAuth
{
    private readonly List<PendingCall> _pending = [];

    public Answer AnonymousAnswer { get; set; } = Answer.Succeed;

    public Answer CodeAnswer { get; set; } = Answer.Succeed;

    /// <summary>The user id a successful code sign-in gives.</summary>
    public string UserIdOnCodeSignIn { get; set; } = "Player";

    public IReadOnlyList<PendingCall> Pending => _pending;

    public int AnonymousCalls { get; private set; }

    public List<string> CodesReceived { get; } = [];

    public CloudUser? CurrentUser { get; set; }

    public void SignInAnonymously(Action<TaskOutcome, CloudUser?> completed)
    {
        AnonymousCalls++;
        Respond(AnonymousAnswer, "SignInAnonymously", new CloudUser("anon-test", IsAnonymous: true), completed);
    }

    public void SignInWithServerAuthCode(string serverAuthCode, Action<TaskOutcome, CloudUser?> completed)
    {
        CodesReceived.Add(serverAuthCode);
        Respond(CodeAnswer, "SignInWithServerAuthCode", new CloudUser(UserIdOnCodeSignIn, IsAnonymous: false), completed);
    }

    private void Respond(Answer answer, string operation, CloudUser user, Action<TaskOutcome, CloudUser?> completed) =>
        PendingCall.Answer(answer, operation, mainThread, _pending, outcome => () =>
        {
            if (outcome.IsCompletedSuccessfully)
                CurrentUser = user;
            completed(outcome, outcome.IsCompletedSuccessfully ? user : null);
        });
}
