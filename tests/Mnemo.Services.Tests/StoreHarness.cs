using Mnemo.Platform.Online;
using Mnemo.Services.Records;
using Mnemo.Testing;

namespace Mnemo.Services.Tests;

/// <summary>
/// A record store on a temporary file (or the in-memory fake, for comparing the two), with a
/// cloud user the test sets, and helpers that make a call and run frames until its answer arrives.
/// </summary>
public sealed class StoreHarness : IDisposable
{
    private readonly TempFolder? _ownFolder;
    private SqliteCloudDatabase? _sqlite;

    public StoreHarness(string? user = "alice", bool fake = false, TempFolder? folder = null, ManualClock? clock = null)
    {
        if (folder is null)
            _ownFolder = folder = new TempFolder();
        Folder = folder;
        Clock = clock ?? new ManualClock();
        Auth = new FakeCloudAuth(Main) { CurrentUser = user is null ? null : new CloudUser(user, false) };
        Db = fake ? new FakeCloudDatabase(Main) : Open();
    }

    public TempFolder Folder { get; }

    public string File => Folder.File("records.db");

    public ManualClock Clock { get; }

    public ManualMainThread Main { get; } = new();

    public FakeCloudAuth Auth { get; }

    public CapturingLogs Logs { get; } = new();

    public ICloudDatabase Db { get; private set; }

    public SqliteCloudDatabase Sqlite => _sqlite ?? throw new InvalidOperationException("This harness runs the fake.");

    public IDatabaseRef At(string path) =>
        path.Split('/', StringSplitOptions.RemoveEmptyEntries).Aggregate(Db.Root, (r, key) => r.Child(key));

    public IDataSnapshot Read(string path)
    {
        var (outcome, snapshot) = TryRead(path);
        Assert.True(outcome.IsCompletedSuccessfully, outcome.Error);
        return snapshot!;
    }

    public (TaskOutcome Outcome, IDataSnapshot? Snapshot) TryRead(string path)
    {
        (TaskOutcome, IDataSnapshot?)? answer = null;
        At(path).GetValue((o, s) => answer = (o, s));
        Assert.True(Main.RunUntil(() => answer is not null), "no answer to the read");
        return answer!.Value;
    }

    public TaskOutcome Write(string path, string json)
    {
        TaskOutcome? answer = null;
        At(path).SetRawJsonValue(json, o => answer = o);
        Assert.True(Main.RunUntil(() => answer is not null), "no answer to the write");
        return answer!.Value;
    }

    /// <summary>Closes the store (as at quit) and opens it again on the same file (as at the next start).</summary>
    public void Restart()
    {
        _sqlite?.Dispose();
        Db = Open();
    }

    public void Dispose()
    {
        _sqlite?.Dispose();
        _ownFolder?.Dispose();
    }

    private SqliteCloudDatabase Open() =>
        _sqlite = new SqliteCloudDatabase(File, Auth, Main, Logs.CreateLogger("store"), TimeSpan.FromSeconds(10), Clock);
}
