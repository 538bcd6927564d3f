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
    /// <summary>
    /// The outbox's file in the data folder as older versions kept it, one for whichever server the
    /// game played against; each server now has its own (<see cref="OutboxFile"/>).
    /// </summary>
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
    /// <param name="adoptOlderOutbox">
    /// Whether an outbox left by an older version (<see cref="OutboxFileName"/>, kept for the server it
    /// was set to play against) becomes this server's: true for the server the settings name, false
    /// for one only a link names, which must never receive another server's changes.
    /// </param>
    public static RemoteServices Create(string server, string dataDir, ServiceSettings settings, IMainThread mainThread,
        IOnlinePresenter presenter, ILoggerFactory logs, TimeProvider? clock = null, RemoteOptions? options = null,
        HttpMessageHandler? transport = null, bool adoptOlderOutbox = true)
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
            store = new OutboxStore(OutboxFile(folder, address, adoptOlderOutbox, syncLog), syncLog, clock);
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
    /// The outbox of the server at <paramref name="address"/> in <paramref name="folder"/>:
    /// "outbox-" and a key of the server's address, so that a change or a game kept for one server
    /// is never sent to another. With <paramref name="adopt"/>, an older version's outbox becomes it,
    /// unless this server has one of its own already (then the older one is left where it is).
    /// </summary>
    public static string OutboxFile(string folder, Uri address, bool adopt, ILogger logger)
    {
        ArgumentNullException.ThrowIfNull(address);
        ArgumentNullException.ThrowIfNull(logger);
        var key = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(address.AbsoluteUri));
        string own = Path.Combine(folder, "outbox-" + Convert.ToHexStringLower(key, 0, 8) + ".db");
        string older = Path.Combine(folder, OutboxFileName);
        if (!adopt || !File.Exists(older) || new FileInfo(older).LinkTarget is not null)
            return own;
        if (File.Exists(own))
        {
            logger.LogWarning("An outbox of an older version ({Older}) is left unsent: this server has its own ({Own}).",
                OutboxFileName, Path.GetFileName(own));
            return own;
        }
        // Its companions first and the file itself last: stopped half-way, the next start finds the
        // file still where it was and moves the rest, and the file never goes without its log.
        foreach (string companion in new[] { "-wal", "-shm", "" })
        {
            if (File.Exists(older + companion))
                File.Move(older + companion, own + companion, overwrite: false);
        }
        logger.LogInformation("The outbox of an older version is now that of {Server} ({Own}).", address.GetLeftPart(UriPartial.Authority),
            Path.GetFileName(own));
        return own;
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
