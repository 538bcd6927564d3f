using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services;
using Mnemo.Testing;

namespace Mnemo.CrashWriter;

/// <summary>
/// The real embedded services in a data folder, signed in as a game-services player the way the
/// game does it: the sign-in dialog (answered in code), then the server code for the cloud. All
/// callbacks run on <see cref="MainThread"/>, which the owner drains.
/// </summary>
public sealed class SignedInStore : IDisposable
{
    public const int FastIterations = 1_000;

    private SignedInStore(LocalServices services, ManualMainThread mainThread, string name)
    {
        Services = services;
        MainThread = mainThread;
        Name = name;
    }

    public LocalServices Services { get; }
    public ManualMainThread MainThread { get; }
    public string Name { get; }

    /// <summary>The player's record.</summary>
    public IDatabaseRef Record => Services.Database.Root.Child("users").Child(Name);

    /// <summary>Signs in as <paramref name="name"/>, creating the account the first time.</summary>
    public static SignedInStore Open(string dataDir, string name, string password, ILoggerFactory logs)
    {
        var main = new ManualMainThread();
        var presenter = new FakeOnlinePresenter();
        var services = LocalServices.Create(dataDir, new ServiceSettings { PasswordIterations = FastIterations }, main, presenter, logs);
        try
        {
            bool? signedIn = null;
            services.GameServices.Authenticate(ok => signedIn = ok);
            presenter.Submit(name, password, createAccount: false);
            Wait(main, () => signedIn is not null || presenter.DialogMessages.Count > 0, "the game-services sign-in");
            if (signedIn is null)
            {
                presenter.Submit(name, password, createAccount: true);
                Wait(main, () => signedIn is not null || presenter.DialogMessages.Count > 1, "creating the account");
            }
            if (signedIn != true)
                throw new InvalidOperationException("signing in failed: " + string.Join(" / ", presenter.DialogMessages));

            TaskOutcome? cloud = null;
            services.CloudAuth.SignInWithServerAuthCode(services.GameServices.GetServerAuthCode(), (outcome, _) => cloud = outcome);
            Wait(main, () => cloud is not null, "the cloud sign-in");
            var signedInToCloud = cloud ?? default;
            if (!signedInToCloud.IsCompletedSuccessfully)
                throw new InvalidOperationException("the cloud sign-in failed: " + signedInToCloud.Error);
            return new SignedInStore(services, main, name);
        }
        catch
        {
            services.Dispose();
            throw;
        }
    }

    /// <summary>Reads the record once; null when nothing is stored.</summary>
    public IDataSnapshot? Read()
    {
        IDataSnapshot? snapshot = null;
        TaskOutcome? outcome = null;
        Record.GetValue((o, s) => (outcome, snapshot) = (o, s));
        Wait(MainThread, () => outcome is not null, "reading the record");
        var read = outcome ?? default;
        if (!read.IsCompletedSuccessfully)
            throw new InvalidOperationException("reading the record failed: " + read.Error);
        return snapshot is { Exists: true } ? snapshot : null;
    }

    public void Dispose() => Services.Dispose();

    private static void Wait(ManualMainThread main, Func<bool> done, string what)
    {
        if (!main.RunUntil(done, TimeSpan.FromSeconds(30)))
            throw new TimeoutException(what + " did not finish");
    }
}
