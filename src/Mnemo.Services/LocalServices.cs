using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Accounts;
using Mnemo.Services.Ads;
using Mnemo.Services.Cloud;
using Mnemo.Services.Records;
using Mnemo.Services.Storage;
using Mnemo.Shared;

namespace Mnemo.Services;

/// <summary>
/// The embedded online services, all in one process and one data folder: the game-services client
/// with its accounts and leaderboard, cloud authentication, the record store and rewarded ads.
/// The program makes one with <see cref="Create"/> at start and disposes it at quit, which lets the
/// record store finish its pending writes within <see cref="ServiceSettings.FlushTimeoutSeconds"/>.
/// </summary>
public sealed class LocalServices : ServiceSet
{
    private readonly SqliteCloudDatabase _database;

    private LocalServices(ServiceSettings settings, LocalGameServices gameServices, LocalCloudAuth cloudAuth,
        SqliteCloudDatabase database, LocalRewardedAds ads, AccountsFile accounts)
        : base(gameServices, cloudAuth, database, database, ads)
    {
        AccountsFile = accounts;
        Settings = settings;
        _database = database;
    }

    public ServiceSettings Settings { get; }

    internal AccountsFile AccountsFile { get; }

    internal SqliteCloudDatabase RecordStore => _database;

    /// <summary>
    /// Makes the services. <paramref name="dataDir"/> is created when missing, readable by its owner
    /// only, and so are the files named in <paramref name="settings"/>, which live directly in it. Nothing here waits for the disk beyond creating
    /// the folder: the record store opens (and checks) its file on its own worker.
    /// </summary>
    /// <param name="clock">The clock for code expiry, score times and ad loading; the system clock when null.</param>
    public static LocalServices Create(string dataDir, ServiceSettings settings, IMainThread mainThread,
        IOnlinePresenter presenter, ILoggerFactory logs, TimeProvider? clock = null)
    {
        string folder = CheckArguments(dataDir, settings);
        settings.Validate();
        clock ??= TimeProvider.System;
        PrivateFiles.Folder(folder, settings.AccountsFileName, settings.DataFileName);

        var codes = new AuthCodeBook(clock, TimeSpan.FromSeconds(settings.AuthCodeLifetimeSeconds));
        var accountsFile = new AccountsFile(Path.Combine(folder, settings.AccountsFileName), logs.CreateLogger<AccountsFile>(), clock);
        var gameServices = new LocalGameServices(
            new AccountStore(accountsFile, new PasswordHasher(settings.PasswordIterations), clock),
            new ScoreStore(accountsFile, clock),
            codes, mainThread, presenter, logs.CreateLogger<LocalGameServices>());
        var cloudAuth = new LocalCloudAuth(codes, mainThread, logs.CreateLogger<LocalCloudAuth>());
        var database = new SqliteCloudDatabase(Path.Combine(folder, settings.DataFileName), cloudAuth, mainThread,
            logs.CreateLogger<SqliteCloudDatabase>(), TimeSpan.FromSeconds(settings.FlushTimeoutSeconds), clock);
        return new LocalServices(settings, gameServices, cloudAuth, database, MakeAds(settings, mainThread, presenter, logs, clock),
            accountsFile);
    }

    /// <summary>Waits until the record store has done all work queued so far, or <paramref name="limit"/> passes; true when done.</summary>
    public override Task<bool> FlushAsync(TimeSpan limit) => _database.FlushAsync(limit);

    public override void Dispose()
    {
        // Score reports that waited for room on the disk get a last try, as the record store's writes do.
        ((LocalGameServices)GameServices).StoreWaitingScores(TimeSpan.FromSeconds(Settings.FlushTimeoutSeconds));
        _database.Dispose();
    }
}
