using Mnemo.Platform.Online;
using Mnemo.Services.Records;

namespace Mnemo.Testing;

/// <summary>One write that reached the fake record store, answered or not.</summary>
public sealed record RecordedWrite(string Path, string Json);

/// <summary>
/// An in-memory record store with the real store's tree model and snapshots (<see cref="JsonTree"/>).
/// Reads and writes answer as <see cref="ReadAnswer"/> and <see cref="WriteAnswer"/> say; a write is
/// applied when it succeeds (at once, or when a pending one is completed), and every write is recorded
/// in <see cref="Writes"/>. Invalid JSON fails as in the real store. No access rule is applied.
/// </summary>
public sealed class FakeCloudDatabase : ICloudDatabase, ISaveStatus
{
    private readonly IMainThread _mainThread;
    private readonly SortedDictionary<string, string> _leaves = new(StringComparer.Ordinal);
    private readonly List<PendingCall> _pending = [];

    public FakeCloudDatabase(IMainThread mainThread)
    {
        _mainThread = mainThread;
        Root = new Ref(this, "");
    }

    public IDatabaseRef Root { get; }

    /// <summary>What the fake tells the game about saving; only <see cref="SetSaveState"/> changes it.</summary>
    public SaveState SaveState { get; private set; }

    public event Action? SaveStateChanged;

    /// <summary>Changes <see cref="SaveState"/> and raises the event, on the calling (main) thread.</summary>
    /// <summary>How many times the game asked the store to try its failing writes again soon.</summary>
    public int RetriesAsked { get; private set; }

    public void RetrySoon() => RetriesAsked++;

    public void SetSaveState(SaveState state)
    {
        SaveState = state;
        SaveStateChanged?.Invoke();
    }

    public Answer ReadAnswer { get; set; } = Answer.Succeed;

    public Answer WriteAnswer { get; set; } = Answer.Succeed;

    public IReadOnlyList<PendingCall> Pending => _pending;

    public List<RecordedWrite> Writes { get; } = [];

    public List<string> Reads { get; } = [];

    /// <summary>Stores <paramref name="json"/> at <paramref name="path"/> directly: not recorded, no callback.</summary>
    public void Seed(string path, string json) => Apply(path, JsonTree.Flatten(path, json));

    /// <summary>What is stored at <paramref name="path"/> now, read directly.</summary>
    public IDataSnapshot Peek(string path) => JsonTree.Snapshot(path, _leaves);

    private void Read(string path, Action<TaskOutcome, IDataSnapshot?> completed)
    {
        Reads.Add(path);
        PendingCall.Answer(ReadAnswer, "GetValue " + path, _mainThread, _pending, outcome =>
        {
            var snapshot = outcome.IsCompletedSuccessfully ? Peek(path) : null;
            return () => completed(outcome, snapshot);
        });
    }

    private void Write(string path, string json, Action<TaskOutcome>? completed)
    {
        Writes.Add(new RecordedWrite(path, json));
        List<KeyValuePair<string, string>> leaves;
        try
        {
            leaves = JsonTree.Flatten(path, json);
        }
        catch (FormatException e)
        {
            _mainThread.Post(() => completed?.Invoke(TaskOutcome.Failed(e.Message)));
            return;
        }
        PendingCall.Answer(WriteAnswer, "SetRawJsonValue " + path, _mainThread, _pending, outcome =>
        {
            if (outcome.IsCompletedSuccessfully)
                Apply(path, leaves);
            return () => completed?.Invoke(outcome);
        });
    }

    // The same replacement as the real store's table: the subtree goes, a scalar above it goes, the new leaves come.
    private void Apply(string path, List<KeyValuePair<string, string>> leaves)
    {
        foreach (string stale in _leaves.Keys.Where(p => JsonTree.IsAtOrBelow(p, path)).ToList())
            _leaves.Remove(stale);
        if (leaves.Count > 0)
        {
            _leaves.Remove("");
            foreach (string above in JsonTree.Ancestors(path))
                _leaves.Remove(above);
        }
        foreach (var (p, j) in leaves)
            _leaves[p] = j;
    }

    private sealed class Ref(FakeCloudDatabase store, string path) : IDatabaseRef
    {
        public string Path => path;

        public IDatabaseRef Child(string key)
        {
            string? problem = DatabaseKey.Problem(key);
            if (problem is not null)
                throw new ArgumentException(problem, nameof(key));
            return new Ref(store, JsonTree.Join(path, key));
        }

        public void GetValue(Action<TaskOutcome, IDataSnapshot?> completed) => store.Read(path, completed);

        public void SetRawJsonValue(string json, Action<TaskOutcome>? completed = null) => store.Write(path, json, completed);
    }
}
