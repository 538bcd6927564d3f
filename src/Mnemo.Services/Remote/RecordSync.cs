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
/// changes stay in the outbox meanwhile, across quitting and crashes. A rise of the balance the
/// server cannot account for yet (the coins of a game still waiting for its verdict, or of one it
/// refused) goes as far as the server allows, and the rest is held in a change of its own, tried
/// again when a game is verified and now and then: it never holds back the changes after it, and
/// its coins are never dropped. It tells the game through <see cref="ISaveStatus"/> whether
/// everything is on the server.
/// </summary>
internal sealed class RecordSync : ISaveStatus, IDisposable
{
    private const int MaxConflictsInARow = 5;

    /// <summary>The record's coin balance, the one member the server limits.</summary>
    private const string CoinsMember = "usermoney";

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
    // On the sender: when held coins are tried again, and how long the wait after that will be.
    private DateTimeOffset _heldDue;
    private TimeSpan _heldBackoff;
    private volatile bool _gameVerified;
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
        _heldBackoff = options.OutboxBackoff;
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

    /// <summary>Sends the waiting changes now rather than after the wait, held coins too (a game that earned coins was verified); any thread.</summary>
    public void WakeSender()
    {
        _gameVerified = true;
        Wake();
    }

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
            bool held = false;
            try
            {
                if (cloud is { } c && _store is not null)
                    (next, held) = TakeNext(c.UserId);
            }
            catch (Exception e)
            {
                _logger.LogError("The outbox could not be read: {Error}", e.Message);
            }
            if (cloud is null || next is null)
            {
                PublishState();
                await WaitForWorkAsync(cloud is { } w && _store is not null && _store.CountHeld(w.UserId) > 0).ConfigureAwait(false);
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
                    if (held)
                    {
                        // Taken up: any other held coins are worth a try at once.
                        _heldBackoff = _options.OutboxBackoff;
                        _heldDue = _clock.GetUtcNow();
                    }
                    break;
                case Sent.Held:
                    // The changes after it go now; the held coins wait for a verified game or their time.
                    conflicts = 0;
                    SetOffline(false);
                    _heldDue = _clock.GetUtcNow() + _heldBackoff;
                    _heldBackoff = Longer(_heldBackoff);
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

    // The next change to send: the first one not held, or else a held one once it is due (a game was verified, or its wait is over).
    private (OutboxEntry? Next, bool Held) TakeNext(string player)
    {
        if (_store!.TakeNext(player) is { } next)
            return (next, false);
        if (!_gameVerified && _clock.GetUtcNow() < _heldDue)
            return (null, false);
        _gameVerified = false;
        return _store.TakeNext(player, held: true) is { } heldNext ? (heldNext, true) : (null, false);
    }

    // Nothing to send now: waits for a wake-up and, with coins held, at most until they are due.
    private async Task WaitForWorkAsync(bool coinsHeld)
    {
        if (!coinsHeld)
        {
            await WaitAsync(null).ConfigureAwait(false);
            return;
        }
        var left = _heldDue - _clock.GetUtcNow();
        if (_gameVerified || left <= TimeSpan.Zero)
            return;
        using var either = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        var due = Task.Delay(left, _clock, either.Token);
        var woken = _wake.WaitAsync(either.Token);
        await Task.WhenAny(due, woken).ConfigureAwait(false);
        // The wake-up not waited for any more is given up, so that it takes none meant for later.
        await either.CancelAsync().ConfigureAwait(false);
        try
        {
            await Task.WhenAll(due, woken).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            // the one that did not come, or quitting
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
            case (int)HttpStatusCode.Conflict when conflict is { CoinsAllowed: long allowed }:
                return HoldCoins(entry, relative, JsonPaths.Set(confirmedRecord, relative, value), allowed, answer.Error);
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

    /// <summary>
    /// A change whose rise of the balance goes beyond <paramref name="allowed"/>, as far as the server
    /// can account for now (<paramref name="record"/> is the record the change would make): the coins
    /// beyond it are held in a change of their own, and the rest of the change goes as it is (a skin
    /// bought after a refused game's coins). A change of nothing but such coins is held as it stands.
    /// The held coins stay the player's, in the outbox, until the server can account for them (a game
    /// verified, the day's ad allowance). A change the coins cannot be told apart in waits in order, as before.
    /// </summary>
    private Sent HoldCoins(OutboxEntry entry, string relative, JsonNode? record, long allowed, string? error)
    {
        bool whole = relative.Length == 0;
        JsonNode? @base = Parse(entry.Base), mine = Parse(entry.Mine);
        JsonNode? Coins(JsonNode? node) => whole ? (node as JsonObject)?[CoinsMember] : node;
        if ((whole || relative == CoinsMember) && Whole(record is JsonObject r ? r[CoinsMember] : null) is long balance && balance > allowed
            && Whole(Coins(@base)) is long baseCoins && Whole(Coins(mine)) is long mineCoins)
        {
            long excess = balance - allowed;
            var rebased = WithCoins(@base!, baseCoins + excess);
            bool onlyCoins = JsonNode.DeepEquals(rebased, mine);
            // Coins held already at this path take these too: one held change, however many coins came.
            if (_store!.Held(entry.Player, entry.Path, entry.Seq) is { } held && Whole(Coins(Parse(held.Base))) is long heldCoins)
            {
                _store.Fold(entry.Seq, onlyCoins ? null : rebased.ToJsonString(), held.Seq,
                    WithCoins(Parse(held.Base)!, heldCoins - excess).ToJsonString());
                _logger.LogInformation("{Coins} coins of the change to {Path} wait with those held already: {Error}", excess, entry.Path, error);
                return onlyCoins ? Sent.Done : Sent.Conflict;
            }
            if (onlyCoins)
            {
                _store.Hold(entry.Seq);
                _logger.LogInformation("The {Coins} coins of the change to {Path} wait for the server to account for them; the changes after it go on: {Error}",
                    excess, entry.Path, error);
                return Sent.Held;
            }
            _store.Split(entry, rebased.ToJsonString(), WithCoins(mine!, mineCoins - excess).ToJsonString(), entry.Mine);
            _logger.LogInformation("{Coins} coins of the change to {Path} wait for the server to account for them; the rest of it goes now: {Error}",
                excess, entry.Path, error);
            return Sent.Conflict;
        }
        _store!.Unsent(entry.Seq);
        _logger.LogInformation("The change to {Path} waits for the server to account for its coins: {Error}", entry.Path, error);
        return Sent.Waiting;

        JsonNode WithCoins(JsonNode node, long coins)
        {
            if (!whole)
                return JsonValue.Create(coins);
            var copy = node.DeepClone();
            copy[CoinsMember] = coins;
            return copy;
        }
    }

    // A whole number of coins, or null when the value is none.
    private static long? Whole(JsonNode? node) => node is JsonValue v && v.TryGetValue(out long n) ? n : null;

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
        Held,
        Unauthorized,
        Unavailable,
    }
}
