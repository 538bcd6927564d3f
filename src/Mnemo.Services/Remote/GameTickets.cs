using System.Net;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Core;
using Mnemo.Platform.History;
using Mnemo.Platform.Online;
using Mnemo.Platform.Replay;
using Mnemo.Shared.Api;

namespace Mnemo.Services.Remote;

/// <summary>
/// Games whose scores the server verifies. While the start screen shows, a signed-in player holds
/// a ticket (game id and seed) asked for in the background, so that the start press takes it at
/// once: a game then plays from the ticket's seed. A ticket is good for one game, until shortly
/// before it expires, and only for a game that starts with no more coins than the player's record
/// held when it was issued; otherwise another is asked for, and a press with none in hand starts a
/// game played offline. At game over the log goes into the outbox and from there to the server, in
/// order, with the outbox's backoff while the server cannot be reached; a game played offline is
/// sent the same way once the player is online again. A game the server queues for its replay is
/// not sent again: its verdict is asked for, after the same backoff, until it comes. Where each game's score stands is told
/// through <see cref="Checked"/> (for the history) and, for the game just finished,
/// <see cref="LastGameChecked"/>. State changes on the main thread; requests run on the thread pool.
/// </summary>
public sealed class GameTickets : IScoreVerification, IGameLogSource, IDisposable
{
    /// <summary>The coins a game starts with, among what it starts with (the game's own name for them).</summary>
    public const string CoinsKey = "coins";

    private readonly ServerApi _api;
    private readonly SessionBook _sessions;
    private readonly OutboxStore? _store;
    private readonly IMainThread _mainThread;
    private readonly ILogger _logger;
    private readonly RemoteOptions _options;
    private readonly TimeProvider _outboxClock;
    private readonly ISaveStatus _records;
    private readonly SemaphoreSlim _wake = new(0);
    private readonly CancellationTokenSource _stop = new();
    private readonly object _diskGate = new();
    private readonly Task _sender;
    private Task _diskTail = Task.CompletedTask;
    private int _waiting;
    private volatile bool _offline;

    // On the main thread.
    private Ticket? _held;
    private Ticket? _playing;
    private bool _asking;
    private DateTimeOffset _askAgainAt;
    private TimeSpan _askBackoff;
    private long? _shortOfCoins;
    private IReadOnlyDictionary<string, long>? _atStart;
    private string? _lastKey;

    internal GameTickets(ServerApi api, SessionBook sessions, OutboxStore? store, IMainThread mainThread, ILogger logger,
        RemoteOptions options, ISaveStatus records)
    {
        _api = api;
        _sessions = sessions;
        _store = store;
        _mainThread = mainThread;
        _logger = logger;
        _options = options;
        _outboxClock = options.OutboxClock ?? TimeProvider.System;
        _askBackoff = options.OutboxBackoff;
        _records = records;
        _sessions.SessionChanged += OnSessionChanged;
        records.SaveStateChanged += () =>
        {
            // The record is on the server now: a ticket issued from here on holds the coins the game has.
            if (records.SaveState == SaveState.Saved && _shortOfCoins is not null)
            {
                _shortOfCoins = null;
                Tend();
            }
        };
        _sender = Task.Run(RunSenderAsync);
    }

    /// <summary>Raised on the main thread with a game's log name in replays/ and where its score stands now.</summary>
    public event Action<string, ScoreCheck>? Checked;

    public event Action<ScoreCheck>? LastGameChecked;

    /// <summary>Raised on the sender's thread when the server has verified a game (and so credited the coins it earned).</summary>
    internal event Action? GameVerified;

    /// <summary>Whether a ticket is in hand for the game the start screen would start now (for tests and the log).</summary>
    public bool HasTicket => _held is { } t && Usable(t, _atStart);

    /// <summary>How many finished games wait for the server's verdict (any thread).</summary>
    public long WaitingGames => Volatile.Read(ref _waiting) + (_store is not null && _sessions.Player is { Length: > 0 } p ? _store.CountGames(p) : 0);

    public void AtStartScreen(IReadOnlyDictionary<string, long> state)
    {
        _atStart = state;
        Tend();
    }

    /// <summary>
    /// Records the games on <paramref name="engine"/> (made by <paramref name="build"/>) from these
    /// tickets: each log is kept by <paramref name="keep"/> (the path of its file in replays/, or null)
    /// and then sent as the game of <paramref name="player"/> at game over (null: a guest's, kept on this
    /// machine only). The game finds these tickets among the engine's services.
    /// </summary>
    public GameRecorder Record(Engine engine, BuildIdentity build, Func<GameLog, string?> keep, Func<string?> player)
    {
        ArgumentNullException.ThrowIfNull(engine);
        engine.Services.Set<IScoreVerification>(this);
        engine.Services.Set<IGameLogSource>(this);
        return GameRecorder.SeededFromEngine(engine, build, log =>
        {
            var path = keep(log);
            Finished(log, path is null ? null : Path.GetFileName(path), player());
        }, TakeSeed);
    }

    /// <summary>
    /// The seed of the game that starts now with <paramref name="state"/>: the ticket's, which is used
    /// up, or null (no ticket in hand, or not one for this start) for a game played offline. Never waits.
    /// </summary>
    public int? TakeSeed(IReadOnlyDictionary<string, long> state)
    {
        _playing = null;
        _lastKey = null;
        if (_held is not { } ticket || !Usable(ticket, state))
        {
            if (_sessions.SessionToken is not null)
                _logger.LogInformation("A game starts with no ticket in hand: it plays offline and is verified when sent.");
            return null;
        }
        _held = null;
        _playing = ticket;
        return ticket.Seed;
    }

    /// <summary>
    /// A game is over: its log goes into the outbox for the server, as the game of <paramref name="player"/>
    /// (null for a guest, whose games stay on this machine), under <paramref name="replay"/> in the history.
    /// </summary>
    public void Finished(GameLog log, string? replay, string? player)
    {
        var ticket = _playing is { } t && t.Seed == log.Seed && t.Player == player ? t : null;
        _playing = null;
        if (player is null || _store is null)
            return;
        var game = new PendingGame(0, player, ticket?.GameId, replay, Guid.NewGuid().ToString(), log.Score, GameLogCodec.Write(log));
        _lastKey = game.Key;
        Interlocked.Increment(ref _waiting);
        Tell(game, ScoreCheck.Unverified);
        // Kept in order, off the main thread: a frame never waits for the disk.
        lock (_diskGate)
        {
            _diskTail = _diskTail.ContinueWith(_ =>
            {
                try
                {
                    _store.AddGame(game);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
                {
                    _logger.LogError("A finished game could not be kept for the server: {Error}", e.Message);
                }
                finally
                {
                    Interlocked.Decrement(ref _waiting);
                }
                _wake.Release();
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    public void FetchLog(string gameId, Action<byte[]?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        if (!Guid.TryParseExact(gameId ?? "", "D", out _))
        {
            _mainThread.Post(() => done(null));
            return;
        }
        _ = Task.Run(async () =>
        {
            var bytes = await _api.GetBytesAsync($"v1/games/{gameId}/log").ConfigureAwait(false);
            if (bytes is null)
                _logger.LogInformation("The log of game {Game} could not be fetched.", gameId);
            _mainThread.Post(() => done(bytes));
        });
    }

    /// <summary>Waits until the finished games so far are kept and, while the server answers, answered; false at <paramref name="deadline"/>.</summary>
    public async Task<bool> FlushAsync(DateTime deadline)
    {
        while (WaitingGames > 0 && !_offline)
        {
            if (DateTime.UtcNow >= deadline)
                return false;
            await Task.Delay(20).ConfigureAwait(false);
        }
        return true;
    }

    public void Dispose()
    {
        _sessions.SessionChanged -= OnSessionChanged;
        Task tail;
        lock (_diskGate)
            tail = _diskTail;
        tail.Wait(TimeSpan.FromSeconds(5));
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
    }

    // On the main thread.
    private void OnSessionChanged()
    {
        _held = null;
        _shortOfCoins = null;
        _askBackoff = _options.OutboxBackoff;
        _askAgainAt = default;
        _wake.Release();
        Tend();
    }

    private bool Usable(Ticket ticket, IReadOnlyDictionary<string, long>? state)
    {
        if (ticket.Player != _sessions.Player || TimeProvider.System.GetUtcNow() >= ticket.UseBefore)
            return false;
        return ticket.Coins is not long coins || state is null || !state.TryGetValue(CoinsKey, out var start) || start <= coins;
    }

    // On the main thread: asks for a ticket when the start screen shows and none fit.
    private void Tend()
    {
        if (_sessions.SessionToken is not { } token || _atStart is null)
        {
            _held = null;
            return;
        }
        if (_held is { } held && Usable(held, _atStart) || _asking || TimeProvider.System.GetUtcNow() < _askAgainAt)
            return;
        long startCoins = _atStart.TryGetValue(CoinsKey, out var c) ? c : 0;
        // Asked for already with these coins and the record on the server held fewer: the next ticket
        // is worth asking for once the record's changes are there.
        if (_shortOfCoins is long shortOf && startCoins >= shortOf)
            return;
        _asking = true;
        string player = _sessions.Player;
        _ = Task.Run(async () =>
        {
            var answer = await _api.SendAsync(HttpMethod.Post, "v1/games", token: token).ConfigureAwait(false);
            _mainThread.Post(() => Issued(player, token, answer));
        });
    }

    // On the main thread.
    private void Issued(string player, string token, ApiResponse answer)
    {
        _asking = false;
        if (_sessions.SessionToken != token)
        {
            Tend();
            return;
        }
        var issued = answer.IsSuccess ? answer.As(ApiJson.Default.GameTicketAnswer) : null;
        if (issued is null || issued.GameId == Guid.Empty)
        {
            _logger.LogInformation("No game ticket: {Error}", answer.IsSuccess ? "the server's answer could not be read." : answer.Error);
            if (answer.IsUnavailable)
            {
                // Asked again a little later, as the outbox does, while the start screen shows.
                AskAgainLater();
            }
            return;
        }
        var now = TimeProvider.System.GetUtcNow();
        var life = issued.ExpiresAt - now;
        // Used well before it expires: a game must be played and sent within the ticket's life.
        var margin = TimeSpan.FromTicks(Math.Min(TimeSpan.FromMinutes(30).Ticks, Math.Max(0, life.Ticks / 2)));
        // The record is the game's own JSON tree, read as the game reads it.
        long? coins = issued.Record is JsonObject record && record["usermoney"] is JsonValue money && money.TryGetValue(out long m) ? m : null;
        _held = new Ticket(player, issued.GameId.ToString("D"), issued.Seed, coins, issued.ExpiresAt - margin);
        long startCoins = _atStart is not null && _atStart.TryGetValue(CoinsKey, out var c) ? c : 0;
        _shortOfCoins = coins is long held && startCoins > held ? startCoins : null;
        // The record's changes may have reached the server while this ticket was on its way (or may
        // wait there for a game's verdict): with nothing left to wait for here, it is asked for again later.
        if (_shortOfCoins is not null && _records.SaveState == SaveState.Saved)
        {
            _shortOfCoins = null;
            AskAgainLater();
        }
        else
        {
            _askBackoff = _options.OutboxBackoff;
        }
        _logger.LogInformation("A game ticket is ready.");
    }

    // On the main thread: the next ticket is asked for after the backoff, which doubles each time.
    private void AskAgainLater()
    {
        _askAgainAt = TimeProvider.System.GetUtcNow() + _askBackoff;
        var wait = _askBackoff;
        _askBackoff = _askBackoff * 2 < _options.OutboxMaxBackoff ? _askBackoff * 2 : _options.OutboxMaxBackoff;
        _ = Task.Delay(wait, _outboxClock, _stop.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled)
                _mainThread.Post(Tend);
        }, TaskScheduler.Default);
    }

    private async Task RunSenderAsync()
    {
        var backoff = _options.OutboxBackoff;
        while (!_stop.IsCancellationRequested)
        {
            string player = _sessions.Player;
            string? token = _sessions.SessionToken;
            PendingGame? next = null;
            try
            {
                next = token is not null && player.Length > 0 && _store is not null ? _store.NextGame(player) : null;
            }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or InvalidOperationException)
            {
                _logger.LogError("The outbox's games could not be read: {Error}", e.Message);
            }
            if (next is null || token is null)
            {
                await WaitAsync(null).ConfigureAwait(false);
                continue;
            }
            ApiResponse answer;
            try
            {
                answer = await SendAsync(next, token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_stop.IsCancellationRequested)
            {
                return;
            }
            if (Answered(next, answer))
            {
                _offline = false;
                backoff = _options.OutboxBackoff;
                continue;
            }
            await WaitAsync(backoff).ConfigureAwait(false);
            backoff = backoff * 2 < _options.OutboxMaxBackoff ? backoff * 2 : _options.OutboxMaxBackoff;
        }
    }

    private Task<ApiResponse> SendAsync(PendingGame game, string token)
    {
        // Taken by the server already: only its verdict is asked for.
        if (game.Verifying && game.GameId is { } verifying)
            return _api.SendAsync(HttpMethod.Get, $"v1/games/{Uri.EscapeDataString(verifying)}/verdict", token: token, cancel: _stop.Token);
        string path = game.GameId is { } id ? $"v1/games/{Uri.EscapeDataString(id)}/result" : "v1/games/offline";
        return _api.SendAsync(HttpMethod.Post, path, new GameResult(game.Score, Convert.ToBase64String(game.Log)), ApiJson.Default.GameResult,
            token, cancel: _stop.Token);
    }

    // On the sender: true when the game is done with (verified, refused, or sent anew at once), false to wait and try again.
    private bool Answered(PendingGame game, ApiResponse answer)
    {
        switch (answer.Status)
        {
            case (int)HttpStatusCode.Accepted:
                // Queued for its replay: the verdict is asked for after a wait, the log is not sent again.
                if (answer.As(ApiJson.Default.GameVerifying) is { } queued && queued.GameId != Guid.Empty)
                    _store!.Verifying(game.Seq, queued.GameId.ToString("D"));
                _offline = false;
                _logger.LogInformation("A finished game waits for its replay on the server.");
                return false;
            case (int)HttpStatusCode.NotFound when game.Verifying:
                // The server lost the game it had taken (its database was restored): the log is sent again.
                _store!.ForgetTicket(game.Seq);
                return true;
            case >= 200 and < 300 when answer.As(ApiJson.Default.GameVerdict) is { Verified: false } kept:
                // Kept by the server, watchable, but not verified (its taps came faster than a person's): it does not rank.
                _store!.RemoveGame(game.Seq);
                _logger.LogWarning("The score {Score} of a finished game was not verified: {Reason}", game.Score, kept.Reason);
                Tell(game, kept.Kept ? ScoreCheck.Kept : ScoreCheck.Refused);
                return true;
            case >= 200 and < 300:
                _store!.RemoveGame(game.Seq);
                _logger.LogInformation("The score {Score} of a finished game is verified.", game.Score);
                GameVerified?.Invoke();
                Tell(game, ScoreCheck.Verified);
                return true;
            case (int)HttpStatusCode.NotFound when game.GameId is not null:
                // The ticket is gone (it expired while the game waited here): the log stands on its own.
                _store!.ForgetTicket(game.Seq);
                return true;
            case (int)HttpStatusCode.UnprocessableEntity or (int)HttpStatusCode.BadRequest or (int)HttpStatusCode.RequestEntityTooLarge
                or (int)HttpStatusCode.Forbidden or (int)HttpStatusCode.NotFound:
                // The server will never take this result; keeping it would hold back every later game.
                _store!.RemoveGame(game.Seq);
                _logger.LogWarning("The score {Score} of a finished game was not verified: {Error}", game.Score, answer.Error);
                Tell(game, ScoreCheck.Refused);
                return true;
            case (int)HttpStatusCode.Unauthorized:
                // Nothing goes out until the player signs in again: quitting need not wait for it.
                _offline = true;
                _logger.LogInformation("The session ended; finished games wait for the next sign-in.");
                return false;
            default:
                _offline = answer.IsUnavailable;
                _logger.LogInformation("A finished game waits for the server: {Error}", answer.Error);
                return false;
        }
    }

    private void Tell(PendingGame game, ScoreCheck check) => _mainThread.Post(() =>
    {
        if (game.Replay is { } replay)
            Checked?.Invoke(replay, check);
        if (game.Key == _lastKey)
            LastGameChecked?.Invoke(check);
    });

    private async Task WaitAsync(TimeSpan? delay)
    {
        try
        {
            if (delay is { } d)
            {
                await Task.Delay(d, _outboxClock, _stop.Token).ConfigureAwait(false);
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

    /// <summary>A ticket in hand: whose it is, the game's id and seed, the coins the record held, and when it stops being used.</summary>
    private sealed record Ticket(string Player, string GameId, int Seed, long? Coins, DateTimeOffset UseBefore);
}
