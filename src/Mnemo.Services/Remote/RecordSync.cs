using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Records;
using Mnemo.Shared.Api;

namespace Mnemo.Services.Remote;

/// <summary>
/// Carries the player's record changes from the outbox to the server. A change is durable (and its
/// callback answered) once it is in the outbox; a sender then puts the changes of the signed-in player
/// to the server in order, each based on the version the server last confirmed. When the server
/// refuses a change because the record moved on (another machine of the same player wrote it), the
/// change is re-applied on the newer record with <see cref="RecordMerge"/> and sent again. When the
/// server cannot be reached the sender waits, doubling its wait up to a limit, and tries again; the
/// changes stay in the outbox meanwhile, across quitting and crashes. It tells the game through
/// <see cref="ISaveStatus"/> whether everything is on the server.
/// </summary>
internal sealed class RecordSync : ISaveStatus, IDisposable
{
    private const int MaxConflictsInARow = 5;

    private readonly OutboxStore? _store;
    private readonly ServerApi _api;
    private readonly SessionBook _sessions;
    private readonly RemoteCloudAuth _auth;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly RemoteOptions _options;
    private readonly TimeProvider _clock;
    private readonly Channel<Action> _disk = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly SemaphoreSlim _wake = new(0);
    // Held for a send and its bookkeeping, and for a read: a read never sees a change both on the
    // server and still waiting in the outbox, which would count it twice.
    private readonly SemaphoreSlim _exchange = new(1, 1);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _stateGate = new();
    // What the game last saw of each player's record (read or written), on the disk worker only:
    // the next change of the game is the difference from it.
    private readonly Dictionary<string, JsonNode?> _shadow = [];
    private readonly Task _diskWorker;
    private readonly Task _sender;
    private SaveState _posted = SaveState.Saved;
    private bool _offline;
    private bool _failing;
    private int _queued;
    private int _backoffs;

    public RecordSync(OutboxStore? store, ServerApi api, SessionBook sessions, RemoteCloudAuth auth, IMainThread mainThread,
        ILogger logger, RemoteOptions options, TimeProvider clock)
    {
        _store = store;
        _failing = store is null;
        _api = api;
        _sessions = sessions;
        _auth = auth;
        _mainThread = mainThread;
        _logger = logger;
        _options = options;
        _clock = clock;
        _sessions.CloudChanged += OnCloudChanged;
        _diskWorker = Task.Run(RunDiskAsync);
        _sender = Task.Run(RunSenderAsync);
        if (_failing)
            PublishState();
    }

    public SaveState SaveState { get; private set; } = SaveState.Saved;

    public event Action? SaveStateChanged;

    /// <summary>How many changes of the signed-in player wait (kept or still on their way to the outbox).</summary>
    public long WaitingChanges =>
        Volatile.Read(ref _queued) + (_sessions.Cloud is { } cloud && _store is not null ? _store.Count(cloud.UserId) : 0);

    /// <summary>How many waits between tries have begun, and the length of the last one (for tests of the backoff).</summary>
    internal int Backoffs => Volatile.Read(ref _backoffs);

    internal TimeSpan LastBackoff { get; private set; }

    /// <summary>Keeps a change of <paramref name="player"/>'s record at <paramref name="path"/>; <paramref name="completed"/> says whether it is durable.</summary>
    public void Write(string player, string path, string json, Action<TaskOutcome>? completed)
    {
        JsonNode? mine;
        try
        {
            // The tree's own rule for a value (valid JSON, every member a valid key), checked before anything is kept.
            JsonTree.Flatten(path, json);
            mine = JsonNode.Parse(json);
        }
        catch (Exception e) when (e is FormatException or JsonException)
        {
            _logger.LogError("A write to {Path} was refused: {Error}", path, e.Message);
            _mainThread.Post(() => completed?.Invoke(TaskOutcome.Failed(e.Message)));
            return;
        }
        Interlocked.Increment(ref _queued);
        PublishState();
        if (!_disk.Writer.TryWrite(() => Keep(player, path, mine, completed)))
        {
            Interlocked.Decrement(ref _queued);
            _mainThread.Post(() => completed?.Invoke(TaskOutcome.Failed("The record store is closed.")));
        }
    }

    /// <summary>Reads <paramref name="path"/> of <paramref name="player"/>'s record after every earlier write: the server's record with the player's waiting changes applied.</summary>
    public void Read(string player, string path, Action<TaskOutcome, IDataSnapshot?> completed)
    {
        if (!_disk.Writer.TryWrite(() => _ = Task.Run(() => ReadAsync(player, path, completed))))
            _mainThread.Post(() => completed(TaskOutcome.Failed("The record store is closed."), null));
    }

    /// <summary>Waits until every change so far is in the outbox and, unless the server is out of reach, on the server; false when <paramref name="limit"/> passed first.</summary>
    public async Task<bool> FlushAsync(TimeSpan limit)
    {
        // Real time: quitting waits for the disk and the network, whatever clock the waits between tries follow.
        var deadline = DateTime.UtcNow + limit;
        var kept = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        if (!_disk.Writer.TryWrite(() => kept.TrySetResult()))
            kept.TrySetResult();
        try
        {
            await kept.Task.WaitAsync(limit).ConfigureAwait(false);
            while (Current() == SaveState.Pending)
            {
                if (DateTime.UtcNow >= deadline)
                    return false;
                await Task.Delay(TimeSpan.FromMilliseconds(20)).ConfigureAwait(false);
            }
            return true;
        }
        catch (TimeoutException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        _sessions.CloudChanged -= OnCloudChanged;
        _disk.Writer.TryComplete();
        _diskWorker.Wait(TimeSpan.FromSeconds(5));
        _stop.Cancel();
        _wake.Release();
        try
        {
            _sender.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // the sender ends by cancellation
        }
        _store?.Dispose();
    }

    /// <summary>Where a player's record lives: "users/&lt;name&gt;".</summary>
    public static string RecordPath(string player) => JsonTree.Join("users", player);

    private void Wake() => _wake.Release();

    /// <summary>Sends the waiting changes now rather than after the wait (a game that earned coins was verified); any thread.</summary>
    public void WakeSender() => Wake();

    // A player whose changes wait is not shown "Saved" for a moment after signing in.
    private void OnCloudChanged()
    {
        PublishState();
        Wake();
    }

    // On the disk worker.
    private void Keep(string player, string path, JsonNode? mine, Action<TaskOutcome>? completed)
    {
        var outcome = TaskOutcome.Success;
        try
        {
            if (_store is null)
                throw new InvalidOperationException("The outbox could not be opened.");
            string relative = JsonPaths.Below(path, RecordPath(player));
            if (!_shadow.TryGetValue(player, out var seen))
                seen = _shadow[player] = LocalView(player);
            var @base = JsonPaths.Get(seen, relative);
            _store.Add(player, path, @base?.ToJsonString(), mine?.ToJsonString() ?? "null");
            _shadow[player] = JsonPaths.Set(seen, relative, mine);
            SetFailing(false);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException or IOException)
        {
            _logger.LogError("A change to {Path} could not be kept in the outbox: {Error}", path, e.Message);
            SetFailing(true);
            outcome = TaskOutcome.Failed(e.Message);
        }
        finally
        {
            Interlocked.Decrement(ref _queued);
        }
        _mainThread.Post(() => completed?.Invoke(outcome));
        PublishState();
        Wake();
    }

    private async Task RunDiskAsync()
    {
        await foreach (var job in _disk.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            try
            {
                job();
            }
            catch (Exception e)
            {
                _logger.LogError(e, "An outbox job failed.");
            }
        }
    }

    private async Task RunSenderAsync()
    {
        var backoff = _options.OutboxBackoff;
        int conflicts = 0;
        while (!_stop.IsCancellationRequested)
        {
            var cloud = _sessions.Cloud;
            OutboxEntry? next = null;
            try
            {
                next = cloud is { } c && _store is not null ? _store.TakeNext(c.UserId) : null;
            }
            catch (Exception e)
            {
                _logger.LogError("The outbox could not be read: {Error}", e.Message);
            }
            if (cloud is null || next is null)
            {
                PublishState();
                await WaitAsync(null).ConfigureAwait(false);
                continue;
            }
            PublishState();
            Sent result;
            await _exchange.WaitAsync().ConfigureAwait(false);
            try
            {
                result = await SendAsync(next, cloud.Value.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // A change that cannot be worked on now (its stored JSON, the outbox file) waits like an
                // unsent one: the sender must outlive it, or every later change would wait for ever.
                _logger.LogError(e, "The change to {Path} could not be sent.", next.Path);
                result = Sent.Unavailable;
            }
            finally
            {
                _exchange.Release();
            }
            switch (result)
            {
                case Sent.Done:
                    conflicts = 0;
                    SetOffline(false);
                    backoff = _options.OutboxBackoff;
                    break;
                case Sent.Conflict:
                    // Each conflict means someone else wrote meanwhile; a long run of them gets a pause.
                    if (++conflicts >= MaxConflictsInARow)
                    {
                        conflicts = 0;
                        await WaitAsync(backoff).ConfigureAwait(false);
                    }
                    break;
                case Sent.Waiting:
                    conflicts = 0;
                    SetOffline(false);
                    // Until a game is verified (which wakes the sender) or the backoff has passed.
                    try
                    {
                        await _wake.WaitAsync(backoff, _stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        // quitting
                    }
                    backoff = Longer(backoff);
                    break;
                case Sent.Unauthorized:
                    if (await _auth.RenewAsync(cloud.Value.UserId, _stop.Token).ConfigureAwait(false) is not null)
                        break;
                    // No session to renew with: the changes wait until the player signs in again.
                    _logger.LogInformation("The cloud sign-in of {Name} has expired; the changes wait for the next sign-in.", cloud.Value.UserId);
                    await WaitAsync(backoff).ConfigureAwait(false);
                    backoff = Longer(backoff);
                    break;
                default:
                    conflicts = 0;
                    SetOffline(true);
                    await WaitAsync(backoff).ConfigureAwait(false);
                    backoff = Longer(backoff);
                    break;
            }
        }
    }

    private TimeSpan Longer(TimeSpan backoff) => backoff * 2 < _options.OutboxMaxBackoff ? backoff * 2 : _options.OutboxMaxBackoff;

    /// <summary>Waits for a wake-up (a new change, a sign-in) or, when given, until <paramref name="delay"/> has passed, whichever is first.</summary>
    private async Task WaitAsync(TimeSpan? delay)
    {
        try
        {
            if (delay is { } d)
            {
                // Only the wait ends a backoff: a burst of new changes must not hammer a server that is down.
                var delayed = Task.Delay(d, _clock, _stop.Token);
                LastBackoff = d;
                Interlocked.Increment(ref _backoffs);
                await delayed.ConfigureAwait(false);
                while (_wake.CurrentCount > 0)
                    await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
            else
            {
                await _wake.WaitAsync(_stop.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // quitting
        }
    }

    private async Task<Sent> SendAsync(OutboxEntry entry, string token)
    {
        string recordPath = RecordPath(entry.Player);
        string relative = JsonPaths.Below(entry.Path, recordPath);
        var confirmed = _store!.Confirmed(entry.Player);
        var confirmedRecord = Parse(confirmed?.Value);
        // The change re-applied on the record as the server last confirmed it; when no record was
        // ever confirmed the server refuses unless none exists, and then tells the current one.
        var value = confirmed is null
            ? Parse(entry.Mine)
            : RecordMerge.Merge(Parse(entry.Base), Parse(entry.Mine), JsonPaths.Get(confirmedRecord, relative));
        var answer = await _api.SendAsync(HttpMethod.Put, ServerApi.Path("v1/records/", entry.Path.Split('/')),
            new RecordWrite(JsonSerializer.SerializeToElement(value, ApiJson.Default.JsonNode), confirmed?.Version, entry.WriteId), ApiJson.Default.RecordWrite,
            token, cancel: _stop.Token).ConfigureAwait(false);
        var conflict = answer.Status == (int)HttpStatusCode.Conflict ? answer.As(ApiJson.Default.WriteConflict) : null;
        switch (answer.Status)
        {
            case >= 200 and < 300 when answer.As(ApiJson.Default.WriteAnswer) is { } written:
                _store.Remove(entry.Seq, entry.Player, (written.Version, JsonPaths.Set(confirmedRecord, relative, value)?.ToJsonString()));
                return Sent.Done;
            case (int)HttpStatusCode.Conflict when conflict is { Version: { } current }:
                _store.SetConfirmed(entry.Player, current, conflict.Value?.ToJsonString());
                _store.Unsent(entry.Seq);
                _logger.LogInformation("The record of {Name} changed elsewhere; the change to {Path} is merged into version {Version}.",
                    entry.Player, entry.Path, current);
                return Sent.Conflict;
            case (int)HttpStatusCode.Conflict when conflict is { WriteIdUsed: true }:
                // The server applied this write id before, with the body of an earlier try (the
                // record seen here moved since): the change is in, and must not go in twice.
                _logger.LogInformation("The change to {Path} was stored at an earlier try.", entry.Path);
                _store.Remove(entry.Seq, entry.Player, null);
                return Sent.Done;
            case (int)HttpStatusCode.Conflict when conflict is { CoinsAllowed: not null }:
                // A rise of the balance the server cannot account for yet: it waits (with the others
                // behind it, in order) until the game that earned the coins is verified.
                _store.Unsent(entry.Seq);
                _logger.LogInformation("The change to {Path} waits for the server to account for its coins: {Error}", entry.Path, answer.Error);
                return Sent.Waiting;
            case (int)HttpStatusCode.Unauthorized:
                return Sent.Unauthorized;
            case (int)HttpStatusCode.BadRequest or (int)HttpStatusCode.Forbidden or (int)HttpStatusCode.NotFound
                or (int)HttpStatusCode.RequestEntityTooLarge:
                // The server will never take this change; keeping it would hold back every later one.
                _logger.LogError("The server refused the change to {Path}, which is dropped: {Error}", entry.Path, answer.Error);
                _store.Remove(entry.Seq, entry.Player, null);
                return Sent.Done;
            default:
                if (answer.Insecure || answer.Faulted)
                    _logger.LogError("The change to {Path} could not be sent: {Error}", entry.Path, answer.Error);
                else
                    _logger.LogInformation("The change to {Path} waits: {Error}", entry.Path, answer.Error);
                return Sent.Unavailable;
        }
    }

    private async Task ReadAsync(string player, string path, Action<TaskOutcome, IDataSnapshot?> completed)
    {
        try
        {
            TaskOutcome outcome;
            JsonNode? view;
            await _exchange.WaitAsync().ConfigureAwait(false);
            try
            {
                (outcome, view) = await ViewAsync(player, path).ConfigureAwait(false);
            }
            finally
            {
                _exchange.Release();
            }
            if (!outcome.IsCompletedSuccessfully)
            {
                _mainThread.Post(() => completed(outcome, null));
                return;
            }
            var snapshot = JsonTree.Snapshot(path, JsonTree.Flatten(path, view?.ToJsonString() ?? "null"));
            if (path == RecordPath(player))
                _disk.Writer.TryWrite(() => _shadow[player] = view);
            _mainThread.Post(() => completed(TaskOutcome.Success, snapshot));
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidOperationException)
        {
            _logger.LogError("The record at {Path} could not be read: {Error}", path, e.Message);
            _mainThread.Post(() => completed(TaskOutcome.Failed(e.Message), null));
        }
    }

    /// <summary>What the game sees at <paramref name="path"/>: the server's value with the player's waiting changes re-applied on it.</summary>
    private async Task<(TaskOutcome, JsonNode?)> ViewAsync(string player, string path)
    {
        var cloud = _sessions.Cloud;
        var pending = _store?.Pending(player) ?? [];
        ApiResponse answer = cloud is { } c && c.UserId == player
            ? await _api.SendAsync(HttpMethod.Get, ServerApi.Path("v1/records/", path.Split('/')), token: c.Token).ConfigureAwait(false)
            : ApiResponse.Unreachable(ServerApi.UnreachableMessage);
        if (answer.Status == (int)HttpStatusCode.Unauthorized && await _auth.RenewAsync(player, _stop.Token).ConfigureAwait(false) is { } renewed)
            answer = await _api.SendAsync(HttpMethod.Get, ServerApi.Path("v1/records/", path.Split('/')), token: renewed).ConfigureAwait(false);

        JsonNode? start;
        if (answer.IsSuccess)
        {
            var read = answer.As(ApiJson.Default.RecordAnswer);
            start = read?.Value;
            if (pending.Count == 0 && path == RecordPath(player) && _store is not null && read is not null)
                _store.SetConfirmed(player, read.Version, start?.ToJsonString());
            SetOffline(false);
        }
        else if (answer.IsUnavailable && pending.Count > 0 && _store?.Confirmed(player) is { } confirmed)
        {
            // Out of reach, but this machine knows the record and the changes made to it since.
            start = JsonPaths.Get(Parse(confirmed.Value), JsonPaths.Below(path, RecordPath(player)));
            SetOffline(true);
        }
        else
        {
            if (answer.IsUnavailable)
                SetOffline(true);
            return (TaskOutcome.Failed(answer.Error), null);
        }
        return (TaskOutcome.Success, Apply(start, path, pending));
    }

    /// <summary>The value at <paramref name="path"/> with each waiting change that touches it re-applied, in order.</summary>
    private static JsonNode? Apply(JsonNode? view, string path, List<OutboxEntry> pending)
    {
        foreach (var entry in pending)
        {
            if (JsonTree.IsAtOrBelow(entry.Path, path))
            {
                string below = JsonPaths.Below(entry.Path, path);
                view = JsonPaths.Set(view, below, RecordMerge.Merge(Parse(entry.Base), Parse(entry.Mine), JsonPaths.Get(view, below)));
            }
            else if (JsonTree.IsAtOrBelow(path, entry.Path))
            {
                string below = JsonPaths.Below(path, entry.Path);
                view = RecordMerge.Merge(JsonPaths.Get(Parse(entry.Base), below), JsonPaths.Get(Parse(entry.Mine), below), view);
            }
        }
        return view;
    }

    /// <summary>The record as this machine last knew it with its waiting changes, for a write before any read.</summary>
    private JsonNode? LocalView(string player)
    {
        var confirmed = _store?.Confirmed(player);
        return Apply(Parse(confirmed?.Value), RecordPath(player), _store?.Pending(player) ?? []);
    }

    private static JsonNode? Parse(string? json) => string.IsNullOrWhiteSpace(json) ? null : JsonNode.Parse(json);

    private void SetOffline(bool offline)
    {
        if (_offline == offline)
            return;
        _offline = offline;
        PublishState();
    }

    private void SetFailing(bool failing)
    {
        if (_failing == failing)
            return;
        _failing = failing;
        PublishState();
    }

    private SaveState Current()
    {
        if (_failing)
            return SaveState.Failing;
        long waiting = Volatile.Read(ref _queued);
        if (_sessions.Cloud is { } cloud && _store is not null)
        {
            try
            {
                waiting += _store.Count(cloud.UserId);
            }
            catch (Exception)
            {
                return SaveState.Failing;
            }
        }
        if (waiting == 0)
            return SaveState.Saved;
        return _offline ? SaveState.Offline : SaveState.Pending;
    }

    /// <summary>Works out the state and, when it changed, tells the game on the main thread, in the order the changes happened.</summary>
    private void PublishState()
    {
        lock (_stateGate)
        {
            var state = Current();
            if (state == _posted)
                return;
            _posted = state;
            _mainThread.Post(() =>
            {
                if (SaveState == state)
                    return;
                SaveState = state;
                SaveStateChanged?.Invoke();
            });
        }
    }


    private enum Sent
    {
        Done,
        Conflict,
        Waiting,
        Unauthorized,
        Unavailable,
    }
}
