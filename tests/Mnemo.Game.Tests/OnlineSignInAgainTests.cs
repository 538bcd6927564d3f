using Mnemo.Game.Flow;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;
using Mnemo.Services;
using Mnemo.Testing;

namespace Mnemo.Game.Tests;

/// <summary>
/// The embedded accounts and cloud sign-in, with their one-time codes, behind the real panel and
/// dialog; only the record store is scripted, so that a read can fail. After any way back to the
/// choices, signing in again must get through.
/// </summary>
public sealed class OnlineSignInAgainTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("mnemo-signin-").FullName;
    private readonly HeadlessHost _host = new(seed: 1);
    private readonly LocalServices _services;
    private readonly FakeCloudDatabase _database;

    public OnlineSignInAgainTests()
    {
        var main = _host.Engine.MainThread;
        var presenter = MnemoGame.CreatePresenter(_host.Engine);
        _services = LocalServices.Create(_dataDir, new ServiceSettings { PasswordIterations = 1000 }, main, presenter, new CapturingLogs());
        _database = new FakeCloudDatabase(main);
        MnemoGame.Install(_host.Engine, new OnlineServices(_services.GameServices, _services.CloudAuth, _database, new FakeRewardedAds(main)), new GameSettings());
        MnemoGame.Start(_host.Engine);
        _host.RunSeconds(1.1);
    }

    public void Dispose()
    {
        _host.Dispose();
        _services.Dispose();
        Directory.Delete(_dataDir, recursive: true);
    }

    private string Status => _host.Object("LoginING").GetComponent<Label>()!.Text;

    private bool SignOutShown => _host.Object("ServicesLogout").ActiveSelf;

    private bool PanelShown => _host.Object("loginCanvas").ActiveSelf;

    [Fact]
    public void After_a_failed_record_read_signing_in_again_succeeds()
    {
        Assert.False(SignOutShown, "sign-out is offered while nobody is signed in");
        _database.ReadAnswer = Answer.Fail("disk");
        OpenDialogAndSubmit("alice", "secret-1", create: true);
        Assert.True(WaitFor(() => _database.Reads.Count == 1 && _host.Object("ServicesLogin").ActiveSelf), "the failed read did not return to the choices");
        Assert.True(PanelShown);
        Assert.Equal("Sign-in failed. Try again.", Status);
        Assert.True(SignOutShown, "alice is signed in, yet sign-out is not offered");

        // Alice is still signed in to game services: no dialog, but a fresh code the cloud accepts.
        _database.ReadAnswer = Answer.Succeed;
        _host.Tap(_host.Object("ServicesLogin"));
        Assert.True(WaitFor(() => !PanelShown), $"signing in again failed ({Status})");
        Assert.Equal("alice", _host.Object("ID").GetComponent<Label>()!.Text);
        Assert.Equal(200, Economy.CoinManager.Instance!.Coins);
        Assert.False(GameManager.Instance!.Anoymous);
    }

    [Fact]
    public void Cancelling_the_dialog_says_the_sign_in_failed_and_the_next_attempt_works()
    {
        _host.Tap(_host.Object("ServicesLogin"));
        Assert.True(_host.RunUntil(() => _host.Engine.Find("signInDialog") is not null, 30), "the sign-in dialog did not open");
        _host.Tap(_host.Object("dialogCancel"));
        Assert.True(WaitFor(() => _host.Object("ServicesLogin").ActiveSelf));
        Assert.Equal("Sign-in failed. Try again.", Status);
        Assert.False(SignOutShown);

        OpenDialogAndSubmit("bob", "secret-2", create: true);
        Assert.True(WaitFor(() => !PanelShown), $"signing in after a cancel failed ({Status})");
        Assert.Equal("bob", _host.Object("ID").GetComponent<Label>()!.Text);
    }

    private void OpenDialogAndSubmit(string name, string password, bool create)
    {
        _host.Tap(_host.Object("ServicesLogin"));
        Assert.True(_host.RunUntil(() => _host.Engine.Find("signInDialog") is not null, 30), "the sign-in dialog did not open");
        Assert.Equal("Signing in…", Status);
        _host.Engine.Input.AddText(name);
        _host.Run();
        _host.Tap(_host.Object("passwordField"));
        _host.Engine.Input.AddText(password);
        _host.Run();
        _host.Tap(_host.Object(create ? "dialogCreate" : "dialogSignIn"));
    }

    // The accounts are checked on the thread pool: frames alone give them no time.
    private bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!condition() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            _host.Run();
        }
        return condition();
    }
}
