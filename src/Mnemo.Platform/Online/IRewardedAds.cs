namespace Mnemo.Platform.Online;

/// <summary>The rewarded video service. Its events are raised on the main thread.</summary>
public interface IRewardedAds
{
    /// <summary>Sets the service up with the application id at the ad network.</summary>
    void Initialize(string appId);

    /// <summary>The single rewarded video object.</summary>
    IRewardedVideo RewardedVideo { get; }
}

