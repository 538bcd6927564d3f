using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Remote;

/// <summary>
/// The online services over Mnemo.Server: accounts, sign-in and the leaderboard, cloud
/// authentication, and the record store with its outbox in the data folder. Rewarded ads stay the
/// embedded ones. The program makes one with <see cref="Create"/> at start and disposes it at quit.
/// </summary>
public sealed class RemoteServices : ServiceSet
{
    /// <summary>The outbox's file in the data folder.</summary>
    public const string OutboxFileName = "outbox.db";

    private readonly ServerApi _api;
    private readonly RemoteGameServices _gameServices;
    private readonly RecordSync _sync;

    private RemoteServices(ServerApi api, RemoteGameServices gameServices, RemoteCloudAuth cloudAuth, RecordSync sync,
        RemoteCloudDatabase database, IRewardedAds ads, GameTickets tickets)
        : base(gameServices, cloudAuth, database, database, ads)
    {
        _api = api;
        Tickets = tickets;
        _gameServices = gameServices;
        _sync = sync;
    }

    /// <summary>The games whose scores the server verifies: tickets, and the finished games waiting for their verdict.</summary>
    public GameTickets Tickets { get; }

    /// <summary>
    /// From now on a score reaches the leaderboard with its game's log, through <see cref="Tickets"/>,
    /// and is no longer reported on its own (the server ranks only what it has verified).
    /// </summary>
    public GameTickets VerifyScores()
    {
        _gameServices.ScoresGoWithLogs = true;
        return Tickets;
    }

    /// <summary>
    /// Makes the services for the server at <paramref name="server"/>; an address that would carry
    /// passwords or tokens over plain HTTP to another machine is refused with <see cref="ArgumentException"/>.
    /// </summary>
    /// <param name="clock">The clock of the ads' timings; the system clock when null.</param>
    /// <param name="transport">What sends the requests; null for the network.</param>
    public static RemoteServices Create(string server, string dataDir, ServiceSettings settings, IMainThread mainThread,
        IOnlinePresenter presenter, ILoggerFactory logs, TimeProvider? clock = null, RemoteOptions? options = null,
        HttpMessageHandler? transport = null)
    {
        string folder = CheckArguments(dataDir, settings);
        var address = ServerAddress.Parse(server, out string? problem);
        if (problem is not null)
            throw new ArgumentException(problem, nameof(server));
        clock ??= TimeProvider.System;
        options ??= new RemoteOptions();
        Directory.CreateDirectory(folder);

        var api = new ServerApi(address, options, TimeProvider.System, transport);
        var sessions = new SessionBook();
        var gameServices = new RemoteGameServices(api, sessions, mainThread, presenter, logs.CreateLogger<RemoteGameServices>(),
            options.LeaderboardRows);
        var cloudAuth = new RemoteCloudAuth(api, sessions, mainThread, logs.CreateLogger<RemoteCloudAuth>());
        var syncLog = logs.CreateLogger<RecordSync>();
        OutboxStore? store = null;
        try
        {
            store = new OutboxStore(Path.Combine(folder, OutboxFileName), syncLog, clock);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            syncLog.LogError("The outbox in the data folder could not be opened; record changes are not being kept: {Error}", e.Message);
        }
        var sync = new RecordSync(store, api, sessions, cloudAuth, mainThread, syncLog, options, options.OutboxClock ?? TimeProvider.System);
        var database = new RemoteCloudDatabase(cloudAuth, sync, mainThread, logs.CreateLogger<RemoteCloudDatabase>());
        var ads = MakeAds(settings, mainThread, presenter, logs, clock);
        var tickets = new GameTickets(api, sessions, store, mainThread, logs.CreateLogger<GameTickets>(), options, database);
        // A verified game's coins are the server's to account for now: a rise of the balance that waited for them goes at once.
        tickets.GameVerified += sync.WakeSender;
        return new RemoteServices(api, gameServices, cloudAuth, sync, database, ads, tickets);
    }

    /// <summary>
    /// Waits until every record change is kept and, while the server answers, sent, and the score
    /// reports on their way are answered; true when done within <paramref name="limit"/>.
    /// </summary>
    public override async Task<bool> FlushAsync(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        bool records = await _sync.FlushAsync(limit).ConfigureAwait(false);
        bool games = await Tickets.FlushAsync(deadline).ConfigureAwait(false);
        return await _gameServices.WaitForReportsAsync(deadline).ConfigureAwait(false) && records && games;
    }

    /// <summary>How many changes of the signed-in player wait for the server, now (any thread).</summary>
    public long WaitingChanges => _sync.WaitingChanges;

    internal RecordSync Sync => _sync;

    public override void Dispose()
    {
        Tickets.Dispose();
        _sync.Dispose();
        _api.Dispose();
    }
}
