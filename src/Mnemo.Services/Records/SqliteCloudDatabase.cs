using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Storage;

namespace Mnemo.Services.Records;

/// <summary>
/// The JSON-tree record store on a SQLite file (layout: <see cref="RecordTable"/>). Every read and
/// write becomes a job on one channel, run in call order by one background worker, so a read sees
/// every earlier write and the calling thread never waits for the disk. Each write is atomic and
/// durable before its callback is posted; writes that queue up behind each other are committed
/// together, in their order, in one transaction (one disk sync for all of them), so a burst of coin
/// changes costs one sync instead of one each. Callbacks go through <see cref="IMainThread"/>.
/// The access rule is checked at the time of the call, against the cloud user signed in then.
/// A write that cannot be committed (a full disk, a read-only file) is answered as failed, and kept
/// (<see cref="UnsavedWrites"/>): the worker tries it again with growing pauses, in front of every
/// later write, and a quit before it succeeds leaves it for the next start. <see cref="SaveState"/>
/// tells the game meanwhile that its progress is not being saved.
/// </summary>
public sealed class SqliteCloudDatabase : ICloudDatabase, ISaveStatus, IDisposable
{
    private const string Closed = "The record store is closed.";
    private const string Unavailable = "The record store could not be opened.";
    private const string ReadOnly = "The record store can only be read.";

    /// <summary>The most different paths committed in one transaction.</summary>
    private const int MaxBatch = 256;

    /// <summary>The most writes taken into one transaction, counting those a later write of the same path replaces.</summary>
    private const int MaxTaken = 4096;

    /// <summary>The pause before the first retry of a failing store; it doubles up to <see cref="LastRetry"/>.</summary>
    internal static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan LastRetry = TimeSpan.FromSeconds(30);

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly ICloudAuth _auth;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly TimeSpan _disposeLimit;
    private readonly Task _worker;
    private readonly UnsavedWrites _unsaved;
    private readonly string _file;
    private readonly TimeProvider _clock;
    private readonly Action _publishState;
    private int _disposed;

    // Written by the worker, read by the main thread when it publishes the state.
    private volatile bool _failing;
    // Writes handed in and not yet answered; the main thread adds, the worker takes away.
    private int _queuedWrites;
    private SaveState _saveState = SaveState.Saved;

    // The worker's own.
    private RecordTable? _table;
    private bool _readOnly;
    private bool _openFailed;
    private TimeSpan _retryDelay = FirstRetry;

    /// <param name="file">The store's file; it is created when missing.</param>
    /// <param name="disposeLimit">How long <see cref="Dispose"/> waits for pending work.</param>
    public SqliteCloudDatabase(string file, ICloudAuth auth, IMainThread mainThread, ILogger logger,
        TimeSpan disposeLimit, TimeProvider? clock = null)
    {
        _auth = auth;
        _mainThread = mainThread;
        _logger = logger;
        _disposeLimit = disposeLimit;
        Root = new DatabaseRef(this, "");
        _unsaved = new UnsavedWrites(file + ".unsaved", logger);
        _publishState = PublishState;
        _file = file;
        _clock = clock ?? TimeProvider.System;
        _worker = Task.Run(RunAsync);
    }

    public IDatabaseRef Root { get; }

    /// <summary>Main thread: whether every write so far is stored (<see cref="SaveState.Failing"/> while writing fails).</summary>
    public SaveState SaveState => _saveState;

    public event Action? SaveStateChanged;

    /// <inheritdoc/>
    public void RetrySoon() => Enqueue(_ =>
    {
        if (!_failing)
            return;
        _retryDelay = FirstRetry;
        Commit([]);
        if (_unsaved.Count > 0 && !_unsaved.OnDisk)
            _unsaved.Save();
        Post(_publishState);
    }, null);

    /// <summary>Runs <paramref name="action"/> on the worker, with the open connection (null when the file could not be opened), after the jobs queued so far.</summary>
    internal void OnWorker(Action<Microsoft.Data.Sqlite.SqliteConnection?> action) =>
        Enqueue(table => action(table?.Connection), null);

    /// <summary>Waits until every job queued so far is done, or <paramref name="limit"/> passes; true when all were done.</summary>
    public async Task<bool> FlushAsync(TimeSpan limit)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_jobs.Writer.TryWrite(new Job(_ => done.TrySetResult())))
            done.TrySetResult(); // already closed: Dispose drains what was queued
        try
        {
            await done.Task.WaitAsync(limit).ConfigureAwait(false);
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    /// <summary>Finishes the pending jobs within the limit given at construction, drops the rest, and closes the file.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _jobs.Writer.TryComplete();
        if (!_worker.Wait(_disposeLimit))
        {
            _stop.Cancel();
            _logger.LogError("The record store did not finish its pending work within {Limit}; the rest was dropped.", _disposeLimit);
        }
    }

    internal void Read(string path, Action<TaskOutcome, IDataSnapshot?> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        if (!Allowed(path, "read"))
        {
            Enqueue(_ => Post(() => completed(TaskOutcome.Failed(AccessRule.Denied), null)), completed);
            return;
        }
        Enqueue(table =>
        {
            if (table is null)
            {
                Post(() => completed(TaskOutcome.Failed(Unavailable), null));
                return;
            }
            try
            {
                var snapshot = _unsaved.Count == 0 ? table.Read(path) : ReadWithUnsaved(table, path);
                Post(() => completed(TaskOutcome.Success, snapshot));
            }
            catch (Exception e)
            {
                _logger.LogError("Reading {Path} from the record store failed: {Error}", path, e.Message);
                Post(() => completed(TaskOutcome.Failed(e.Message), null));
            }
        }, completed);
    }

    internal void Write(string path, string json, Action<TaskOutcome>? completed)
    {
        ArgumentNullException.ThrowIfNull(json);
        if (!Allowed(path, "write"))
        {
            Enqueue(_ => Post(() => completed?.Invoke(TaskOutcome.Failed(AccessRule.Denied))), completed);
            return;
        }
        Interlocked.Increment(ref _queuedWrites);
        PublishState();
        if (!_jobs.Writer.TryWrite(new Job(null, new PendingWrite(path, json, completed))))
        {
            Interlocked.Decrement(ref _queuedWrites);
            Post(() => completed?.Invoke(TaskOutcome.Failed(Closed)));
        }
    }

    // Main thread: the state follows the worker's findings and the writes still on their way.
    private void PublishState()
    {
        var state = _failing ? SaveState.Failing
            : Volatile.Read(ref _queuedWrites) > 0 ? SaveState.Pending
            : SaveState.Saved;
        if (state == _saveState)
            return;
        _saveState = state;
        SaveStateChanged?.Invoke();
    }

    /// <summary>
    /// Commits <paramref name="first"/> and the writes queued right behind it (up to <see cref="MaxBatch"/>
    /// paths) in one transaction, after any kept unsaved writes, then answers each in order. A write
    /// that a later write of the same path in the batch replaces is not written itself: the later value
    /// is what the disk would hold either way, and its answer comes once that value is durable (a burst
    /// of coin changes costs one write of the last balance). A write whose JSON is refused answers alone
    /// and changes nothing, and replaces nothing; if the transaction fails, every write in it fails,
    /// nothing of them is stored, and the values still current are kept for the next try.
    /// </summary>
    private void RunWrites(PendingWrite first)
    {
        var batch = new List<PendingWrite> { first };
        var paths = new HashSet<string>(StringComparer.Ordinal) { first.Path };
        while (batch.Count < MaxTaken && _jobs.Reader.TryPeek(out var next) && next.Write is { } write
            && (paths.Count < MaxBatch || paths.Contains(write.Path)) && _jobs.Reader.TryRead(out _))
        {
            batch.Add(write);
            paths.Add(write.Path);
        }

        var outcomes = new TaskOutcome[batch.Count];
        var valid = new List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)>(batch.Count);
        var validIndex = new List<int>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            try
            {
                valid.Add((batch[i].Path, JsonTree.Flatten(batch[i].Path, batch[i].Json)));
                validIndex.Add(i);
            }
            catch (FormatException e)
            {
                outcomes[i] = TaskOutcome.Failed(e.Message);
                _logger.LogError("A write to {Path} was refused: {Error}", batch[i].Path, e.Message);
            }
        }
        if (valid.Count > 0)
        {
            var current = Latest(valid, validIndex, batch);
            var outcome = Commit(current.Writes) is { } error ? TaskOutcome.Failed(error) : TaskOutcome.Success;
            if (!outcome.IsCompletedSuccessfully)
            {
                for (var k = 0; k < current.Writes.Count; k++)
                    _unsaved.Add(current.Writes[k].Path, current.Json[k], (List<KeyValuePair<string, string>>)current.Writes[k].Leaves);
                _unsaved.Save();
            }
            foreach (var i in validIndex)
                outcomes[i] = outcome;
        }
        // The state first, so that a caller answered below already sees it; then one answer per write,
        // each through the main thread as every answer of the store is, in order.
        Interlocked.Add(ref _queuedWrites, -batch.Count);
        Post(_publishState);
        for (var i = 0; i < batch.Count; i++)
        {
            var completed = batch[i].Completed;
            var outcome = outcomes[i];
            Post(() => completed?.Invoke(outcome));
        }
    }

    /// <summary>The valid writes that no later valid write of the same path replaces, in their order, with their JSON texts.</summary>
    private static (List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)> Writes, List<string> Json) Latest(
        List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)> valid, List<int> validIndex, List<PendingWrite> batch)
    {
        var later = new HashSet<string>(StringComparer.Ordinal);
        var keep = new bool[valid.Count];
        var kept = 0;
        for (var k = valid.Count - 1; k >= 0; k--)
        {
            keep[k] = later.Add(valid[k].Path);
            if (keep[k])
                kept++;
        }
        var writes = new List<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)>(kept);
        var json = new List<string>(kept);
        for (var k = 0; k < valid.Count; k++)
        {
            if (!keep[k])
                continue;
            writes.Add(valid[k]);
            json.Add(batch[validIndex[k]].Json);
        }
        return (writes, json);
    }

    /// <summary>
    /// Commits the kept unsaved writes and then <paramref name="writes"/> in one transaction; null when
    /// that worked (nothing is kept any more), else the error. Opens the file again first when it could
    /// not be opened, or only for reading, before.
    /// </summary>
    private string? Commit(IReadOnlyList<(string Path, IReadOnlyList<KeyValuePair<string, string>> Leaves)> writes)
    {
        if (_table is null || _readOnly)
            Reopen();
        string? error;
        if (_table is null)
            error = Unavailable;
        else if (_readOnly)
            error = ReadOnly;
        else
        {
            try
            {
                _table.ReplaceAll(_unsaved.Count == 0 ? writes : [.. _unsaved.Writes, .. writes]);
                error = null;
            }
            catch (Exception e)
            {
                error = e.Message;
                if (e is SqliteException sqlite && StoreOpener.IsDamage(sqlite))
                {
                    // Damaged under us: the next try opens it again, which moves it aside.
                    _table.Dispose();
                    _table = null;
                }
            }
        }
        if (error is null)
        {
            if (_unsaved.Count > 0)
            {
                _unsaved.Clear();
                _logger.LogInformation("The record store takes writes again; the progress that was not saved is stored now.");
            }
            _retryDelay = FirstRetry;
            SetFailing(false);
        }
        else
        {
            if (!_failing)
                _logger.LogError("Writing to the record store fails: {Error} The game keeps the unsaved progress and tries again.", error.EndsWith('.') ? error : error + ".");
            else
                _logger.LogDebug("Writing to the record store still fails: {Error}", error);
            SetFailing(true);
        }
        return error;
    }

    private void SetFailing(bool failing)
    {
        if (_failing == failing)
            return;
        _failing = failing;
        Post(_publishState);
    }

    /// <summary>Worker: opens the store's file (checked, a damaged one moved aside); says so when it cannot be written.</summary>
    private void Reopen()
    {
        _table?.Dispose();
        _table = null;
        _readOnly = false;
        try
        {
            var connection = StoreOpener.Open(_file, "record store", _logger, _clock);
            _readOnly = StoreOpener.IsReadOnly(connection);
            _table = new RecordTable(connection);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            if (!_openFailed)
                _logger.LogError("The record store at {File} could not be opened: {Error}", Path.GetFileName(_file), e.Message);
            _openFailed = true;
            SetFailing(true);
            return;
        }
        _openFailed = false;
        if (_readOnly)
        {
            if (!_failing)
                _logger.LogError("The record store at {File} can only be read: progress is not saved until it can be written.", Path.GetFileName(_file));
            SetFailing(true);
        }
    }

    // What the player was last shown: the stored leaves with the writes that are still to be stored laid over them.
    private IDataSnapshot ReadWithUnsaved(RecordTable table, string path)
    {
        var leaves = table.ReadLeaves(path);
        _unsaved.Overlay(path, leaves);
        return JsonTree.Snapshot(path, leaves);
    }

    private bool Allowed(string path, string what)
    {
        var user = _auth.CurrentUser;
        if (AccessRule.Allows(user, path))
            return true;
        _logger.LogInformation("A {What} of \"{Path}\" was refused for {User}: permission denied.", what, path,
            user is null ? "nobody signed in" : user.IsAnonymous ? "a guest" : user.UserId);
        return false;
    }

    private void Enqueue(Action<RecordTable?> job, Delegate? completed)
    {
        if (_jobs.Writer.TryWrite(new Job(job)))
            return;
        // After Dispose: answer at once, still through the main thread.
        switch (completed)
        {
            case Action<TaskOutcome, IDataSnapshot?> read:
                Post(() => read(TaskOutcome.Failed(Closed), null));
                break;
            case Action<TaskOutcome> write:
                Post(() => write(TaskOutcome.Failed(Closed)));
                break;
        }
    }

    private void Post(Action action) => _mainThread.Post(action);

    private async Task RunAsync()
    {
        Reopen();
        try
        {
            _unsaved.Load();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogError("The unsaved progress of a previous run could not be read: {Error}", e.Message);
        }
        if (_unsaved.Count > 0 || _table is null || _readOnly)
            Commit([]);

        int dropped = 0;
        try
        {
            var reader = _jobs.Reader;
            while (true)
            {
                if (!reader.TryRead(out var job))
                {
                    if (!await NextJobOrRetryAsync(reader).ConfigureAwait(false))
                        break;
                    continue;
                }
                if (_stop.IsCancellationRequested)
                {
                    dropped++;
                    continue;
                }
                try
                {
                    if (job.Write is { } write)
                        RunWrites(write);
                    else
                        job.Run!(_table);
                }
                catch (Exception e)
                {
                    // A job answers its own errors; this keeps one that could not from stopping the worker.
                    _logger.LogError(e, "A record store job failed.");
                }
            }
            // A last try before the program ends; what still fails stays in the file for the next start.
            if (_unsaved.Count > 0 && !_stop.IsCancellationRequested)
                Commit([]);
        }
        finally
        {
            _table?.Dispose();
            if (dropped > 0)
                _logger.LogError("{Count} record store jobs were dropped at shutdown.", dropped);
            // The file is tried once more: the disk may have room for it now, if not for the store.
            if (_unsaved.Count > 0 && (_unsaved.OnDisk || _unsaved.Save()))
                _logger.LogError("{Count} writes could not be stored; they are kept in {File} and stored at the next start.",
                    _unsaved.Count, Path.GetFileName(_file) + ".unsaved");
            else if (_unsaved.Count > 0)
                _logger.LogError("{Count} writes could be stored nowhere (not in {File}, not in {Unsaved}) and are lost: {Writes}",
                    _unsaved.Count, Path.GetFileName(_file), Path.GetFileName(_file) + ".unsaved", _unsaved.Describe());
        }
    }

    /// <summary>
    /// Waits for the next job; while writes are failing, no longer than the retry pause, after which it
    /// tries the kept writes again. False when the queue is closed and empty.
    /// </summary>
    private async Task<bool> NextJobOrRetryAsync(ChannelReader<Job> reader)
    {
        if (!_failing)
            return await reader.WaitToReadAsync().ConfigureAwait(false);
        var ready = reader.WaitToReadAsync().AsTask();
        using var pause = new CancellationTokenSource();
        var retry = Task.Delay(_retryDelay, _clock, pause.Token);
        if (await Task.WhenAny(ready, retry).ConfigureAwait(false) == ready)
        {
            pause.Cancel();
            return await ready.ConfigureAwait(false);
        }
        _retryDelay = TimeSpan.FromTicks(Math.Min(_retryDelay.Ticks * 2, LastRetry.Ticks));
        Commit([]);
        // Still failing, and the file of kept writes could not be written either: it is tried again too,
        // so that a quit or a crash once the disk has a little room loses nothing.
        if (_unsaved.Count > 0 && !_unsaved.OnDisk)
            _unsaved.Save();
        return true;
    }

    /// <summary>A write waiting in the queue.</summary>
    private sealed record PendingWrite(string Path, string Json, Action<TaskOutcome>? Completed);

    /// <summary>One queued job: a write (committed together with the writes right behind it) or any other work.</summary>
    private sealed record Job(Action<RecordTable?>? Run, PendingWrite? Write = null);
}
