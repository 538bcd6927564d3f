using Mnemo.Platform.Online;
using Mnemo.Services;
using Mnemo.Services.Remote;

namespace Mnemo.Testing;

/// <summary>
/// One machine running the game's server client: its own data folder, main-thread queue, presenter
/// and log, against a server reached through a shared handler (an in-memory fake, or the real server
/// in-process). The outbox's waits follow the given clock. A step that does not come out as expected
/// throws, naming what was waited for.
/// </summary>
public sealed class RemoteMachine : IDisposable
{
    private readonly string? _ownFolder;
    private readonly HttpMessageHandler _server;
    private readonly TimeProvider _clock;
    private readonly string _address;
    private readonly bool _adoptOlderOutbox;

    /// <param name="adoptOlderOutbox">False for a server named by a link alone, not the one the settings name.</param>
    public RemoteMachine(HttpMessageHandler server, TimeProvider clock, string? folder = null, string address = "http://127.0.0.1:5080",
        bool adoptOlderOutbox = true)
    {
        _server = server;
        _clock = clock;
        _address = address;
        _adoptOlderOutbox = adoptOlderOutbox;
        if (folder is null)
            _ownFolder = Directory.CreateTempSubdirectory("mnemo-remote-").FullName;
        Folder = folder ?? _ownFolder!;
        Services = Start();
    }

    public string Folder { get; }

    public ManualMainThread Main { get; private set; } = new();

    public FakeOnlinePresenter Presenter { get; private set; } = new();

    public CapturingLogs Logs { get; } = new();

    public RemoteServices Services { get; private set; }

    public SaveState State => ((ISaveStatus)Services.Database).SaveState;

    /// <summary>Signs in through the dialog and then to the cloud, as the game does; returns the dialog's message when refused.</summary>
    public string? SignIn(string name, string password = "secret", bool create = false)
    {
        bool? completed = null;
        Services.GameServices.Authenticate(ok => completed = ok);
        int messages = Presenter.DialogMessages.Count;
        Presenter.Submit(name, password, create);
        Check(Main.RunUntil(() => completed is not null || Presenter.DialogMessages.Count > messages), "no answer to the sign-in");
        if (completed is null)
        {
            Presenter.CancelSignIn();
            Main.RunPending();
            return Presenter.DialogMessages[^1];
        }
        TaskOutcome? cloud = null;
        Services.CloudAuth.SignInWithServerAuthCode(Services.GameServices.GetServerAuthCode(), (outcome, _) => cloud = outcome);
        Check(Main.RunUntil(() => cloud is not null), "no answer to the cloud sign-in");
        Check(cloud!.Value.IsCompletedSuccessfully, "a cloud sign-in: " + cloud.Value.Error);
        return null;
    }

    /// <summary>Reads "users/<paramref name="name"/>" as the game does after sign-in; the stored JSON or null.</summary>
    public string? Read(string name)
    {
        (TaskOutcome Outcome, IDataSnapshot? Snapshot)? answer = null;
        Record(name).GetValue((o, s) => answer = (o, s));
        Check(Main.RunUntil(() => answer is not null), "no answer to the read");
        Check(answer!.Value.Outcome.IsCompletedSuccessfully, "a read: " + answer.Value.Outcome.Error);
        return answer.Value.Snapshot!.RawJson;
    }

    /// <summary>Writes the whole record and waits until the write is kept.</summary>
    public void Write(string name, string json)
    {
        TaskOutcome? kept = null;
        Record(name).SetRawJsonValue(json, o => kept = o);
        Check(Main.RunUntil(() => kept is not null), "no answer to the write");
        Check(kept!.Value.IsCompletedSuccessfully, "a kept write: " + kept.Value.Error);
    }

    public IDatabaseRef Record(string name) => Services.Database.Root.Child("users").Child(name);

    /// <summary>Runs frames, moving the clock on a second each round, until the save state is <paramref name="state"/>.</summary>
    public void RunUntil(SaveState state, int rounds = 400)
    {
        for (int i = 0; i < rounds; i++)
        {
            if (Main.RunUntil(() => State == state, TimeSpan.FromMilliseconds(50)))
                return;
            (_clock as ManualClock)?.Advance(TimeSpan.FromSeconds(1));
        }
        throw new TimeoutException($"the save state stayed {State}, not {state}");
    }

    /// <summary>Quits the program and starts it again on the same data folder: nothing in memory survives.</summary>
    public void Restart()
    {
        Services.Dispose();
        Main = new ManualMainThread();
        Presenter = new FakeOnlinePresenter();
        Services = Start();
    }

    public void Dispose()
    {
        Services.Dispose();
        if (_ownFolder is not null)
            Directory.Delete(_ownFolder, recursive: true);
    }

    private static void Check(bool held, string what)
    {
        if (!held)
            throw new InvalidOperationException("Not as expected: " + what);
    }

    private RemoteServices Start() => RemoteServices.Create(_address, Folder, new ServiceSettings(), Main, Presenter, Logs,
        _clock, new RemoteOptions { Retries = 1, RetryDelay = TimeSpan.FromMilliseconds(1), OutboxClock = _clock }, new Borrowed(_server),
        _adoptOlderOutbox);

    /// <summary>Passes requests on to a handler that outlives this machine: disposing the machine's client leaves it alone.</summary>
    private sealed class Borrowed(HttpMessageHandler inner) : HttpMessageHandler
    {
        private readonly HttpMessageInvoker _invoker = new(inner, disposeHandler: false);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            _invoker.SendAsync(request, cancellationToken);
    }
}
