using Mnemo.Platform.Online;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>
/// The composed local services on a temporary data folder, with a manual clock, a presenter the
/// test drives as the player, and helpers that run frames until the services answer.
/// </summary>
public sealed class ServicesHarness : IDisposable
{
    private readonly TempFolder _folder = new();

    public ServicesHarness(Action<string>? prepareFolder = null)
    {
        prepareFolder?.Invoke(_folder.Path);
        Services = LocalServices.Create(_folder.Path, new ServiceSettings { PasswordIterations = 50 }, Main, Presenter, Logs, Clock);
    }

    public string Folder => _folder.Path;

    public ManualMainThread Main { get; } = new();

    public FakeOnlinePresenter Presenter { get; } = new();

    public ManualClock Clock { get; } = new();

    public CapturingLogs Logs { get; } = new();

    public LocalServices Services { get; }

    public IGameServices Game => Services.GameServices;

    /// <summary>
    /// Opens the sign-in dialog and submits once. Returns the dialog's message, or null when the
    /// player was signed in; a refused attempt leaves the dialog open, and this cancels it.
    /// </summary>
    public string? SignIn(string name, string password, bool create = false)
    {
        bool? completed = null;
        Game.Authenticate(ok => completed = ok);
        int messages = Presenter.DialogMessages.Count;
        Presenter.Submit(name, password, create);
        Assert.True(Main.RunUntil(() => completed is not null || Presenter.DialogMessages.Count > messages), "no answer to the sign-in");
        if (completed is not null)
        {
            Assert.True(completed);
            Assert.False(Presenter.IsSignInDialogOpen);
            return null;
        }
        Assert.True(Presenter.IsSignInDialogOpen);
        Presenter.CancelSignIn();
        Main.RunPending();
        Assert.False(completed); // a cancel completes with false
        return Presenter.DialogMessages[^1];
    }

    public void CreateAndSignIn(string name, string password = "secret")
    {
        Game.SignOut();
        Assert.Null(SignIn(name, password, create: true));
    }

    public (TaskOutcome Outcome, CloudUser? User) CloudSignIn(string code)
    {
        (TaskOutcome, CloudUser?)? answer = null;
        Services.CloudAuth.SignInWithServerAuthCode(code, (o, u) => answer = (o, u));
        Main.RunPending();
        return answer!.Value;
    }

    public void Dispose()
    {
        Services.Dispose();
        _folder.Dispose();
    }
}
