namespace Mnemo.Platform.Online;

/// <summary>An ad request, naming the test devices if any.</summary>
public sealed record AdRequest(IReadOnlyList<string> TestDevices)
{
    public static AdRequest Plain { get; } = new(Array.Empty<string>());
}

/// <summary>The reward an ad announces.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>The rewarded video service. Its events are raised on the main thread.</summary>
public interface IRewardedAds
{
    /// <summary>Sets the service up with the application id at the ad network.</summary>
    void Initialize(string appId);

    /// <summary>The single rewarded video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

/// <summary>The rewarded video: load, show, and its seven events.</summary>
public interface IRewardedVideo
{
    event Action? Loaded;
    event Action<string>? FailedToLoad;
    event Action? Opening;
    event Action? Started;
    event Action<AdReward>? Rewarded;
    event Action? Closed;
    event Action? LeavingApplication;

    /// <summary>Starts loading a video for <paramref name="unitId"/>.</summary>
    void LoadAd(AdRequest request, string unitId);

    /// <summary>True while a loaded video waits to be shown.</summary>
    bool IsLoaded();

    /// <summary>Shows the loaded video; does nothing if none is loaded.</summary>
    void Show();
}
