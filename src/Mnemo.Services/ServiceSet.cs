using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;
using Mnemo.Services.Ads;

namespace Mnemo.Services;

/// <summary>
/// What the embedded services (<see cref="LocalServices"/>) and the client of a server
/// (<see cref="Remote.RemoteServices"/>) have in common: the four services the game takes, whether
/// progress is saved, waiting for pending work and closing at quit; and the steps of making either.
/// </summary>
public abstract class ServiceSet : IDisposable
{
    private protected ServiceSet(IGameServices gameServices, ICloudAuth cloudAuth, ICloudDatabase database,
        ISaveStatus saveStatus, IRewardedAds ads)
    {
        GameServices = gameServices;
        CloudAuth = cloudAuth;
        Database = database;
        SaveStatus = saveStatus;
        Ads = ads;
    }

    public IGameServices GameServices { get; }

    public ICloudAuth CloudAuth { get; }

    public ICloudDatabase Database { get; }

    /// <summary>Whether the player's progress is stored (in the data folder, or on the server).</summary>
    public ISaveStatus SaveStatus { get; }

    public IRewardedAds Ads { get; }

    /// <summary>The four services together, as the game takes them.</summary>
    public OnlineServices Online => new(GameServices, CloudAuth, Database, Ads);

    /// <summary>Waits until the work queued so far is done, or <paramref name="limit"/> passes; true when done.</summary>
    public abstract Task<bool> FlushAsync(TimeSpan limit);

    public abstract void Dispose();

    /// <summary>The first steps of making either set: the arguments checked, the data folder's full path.</summary>
    private protected static string CheckArguments(string dataDir, ServiceSettings settings)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataDir);
        ArgumentNullException.ThrowIfNull(settings);
        return Path.GetFullPath(dataDir);
    }

    /// <summary>The rewarded ads, the embedded ones in either set.</summary>
    private protected static LocalRewardedAds MakeAds(ServiceSettings settings, IMainThread mainThread, IOnlinePresenter presenter,
        ILoggerFactory logs, TimeProvider clock) =>
        new(mainThread, presenter, clock, logs.CreateLogger<LocalRewardedAds>(),
            TimeSpan.FromSeconds(settings.AdLoadSeconds), (float)settings.AdSeconds);
}
