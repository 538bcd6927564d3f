using System.Threading.Channels;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Records;

/// <summary>
/// The JSON-tree record store on a SQLite file (layout: <see cref="RecordTable"/>). Every read and
/// write becomes a job on one channel, run in call order by one background worker, so a read sees
/// every earlier write and the calling thread never waits for the disk. Each write is atomic and
/// durable before its callback is posted; writes that queue up behind each other are committed
/// together, in their order, in one transaction (one disk sync for all of them), so a burst of coin
/// changes costs one sync instead of one each. Callbacks go through <see cref="IMainThread"/>.
/// The access rule is checked at the time of the call, against the cloud user signed in then.
/// </summary>
public sealed class SqliteCloudDatabase : ICloudDatabase, IDisposable
{
    private const string Closed = "The record store is closed.";
    private const string Unavailable = "The record store could not be opened.";

    /// <summary>The most writes committed in one transaction.</summary>
    private const int MaxBatch = 256;

    private readonly Channel<Job> _jobs = Channel.CreateUnbounded<Job>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _stop = new();
    private readonly ICloudAuth _auth;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly TimeSpan _disposeLimit;
    private readonly Task _worker;
    private int _disposed;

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
        _worker = Task.Run(() => RunAsync(file, clock ?? TimeProvider.System));
    }

    public IDatabaseRef Root { get; }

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
                var snapshot = table.Read(path);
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
        if (!_jobs.Writer.TryWrite(new Job(null, new PendingWrite(path, json, completed))))
            Post(() => completed?.Invoke(TaskOutcome.Failed(Closed)));
    }

    /// <summary>
    /// Commits <paramref name="first"/> and the writes queued right behind it (up to <see cref="MaxBatch"/>)
    /// in one transaction, then answers each in order. A write whose JSON is refused answers alone and
    /// changes nothing; if the transaction fails, every write in it fails and nothing of them is stored.
    /// </summary>
    private void RunWrites(RecordTable? table, PendingWrite first)
    {
        var batch = new List<PendingWrite> { first };
        while (batch.Count < MaxBatch && _jobs.Reader.TryPeek(out var next) && next.Write is not null && _jobs.Reader.TryRead(out next))
            batch.Add(next.Write!);

        var outcomes = new TaskOutcome[batch.Count];
        var valid = new List<(string, IReadOnlyList<KeyValuePair<string, string>>)>(batch.Count);
        var validIndex = new List<int>(batch.Count);
        for (var i = 0; i < batch.Count; i++)
        {
            if (table is null)
            {
                outcomes[i] = TaskOutcome.Failed(Unavailable);
                continue;
            }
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
        if (table is not null && valid.Count > 0)
        {
            var outcome = TaskOutcome.Success;
            try
            {
                table.ReplaceAll(valid);
            }
            catch (Exception e)
            {
                outcome = TaskOutcome.Failed(e.Message);
                _logger.LogError("{Count} writes starting at {Path} failed: {Error}", valid.Count, valid[0].Item1, e.Message);
            }
            foreach (var i in validIndex)
                outcomes[i] = outcome;
        }
        // One answer per write, each through the main thread as every answer of the store is, in order.
        for (var i = 0; i < batch.Count; i++)
        {
            var completed = batch[i].Completed;
            var outcome = outcomes[i];
            Post(() => completed?.Invoke(outcome));
        }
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

    private async Task RunAsync(string file, TimeProvider clock)
    {
        RecordTable? table = null;
        try
        {
            table = new RecordTable(StoreFile.Open(file, _logger, clock));
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            _logger.LogError("The record store at {File} could not be opened: {Error}", Path.GetFileName(file), e.Message);
        }

        int dropped = 0;
        try
        {
            await foreach (var job in _jobs.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                if (_stop.IsCancellationRequested)
                {
                    dropped++;
                    continue;
                }
                try
                {
                    if (job.Write is { } write)
                        RunWrites(table, write);
                    else
                        job.Run!(table);
                }
                catch (Exception e)
                {
                    // A job answers its own errors; this keeps one that could not from stopping the worker.
                    _logger.LogError(e, "A record store job failed.");
                }
            }
        }
        finally
        {
            table?.Dispose();
            if (dropped > 0)
                _logger.LogError("{Count} record store jobs were dropped at shutdown.", dropped);
        }
    }

    /// <summary>A write waiting in the queue.</summary>
    private sealed record PendingWrite(string Path, string Json, Action<TaskOutcome>? Completed);

    /// <summary>One queued job: a write (committed together with the writes right behind it) or any other work.</summary>
    private sealed record Job(Action<RecordTable?>? Run, PendingWrite? Write = null);
}
