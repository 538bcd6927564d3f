namespace Mnemo.Platform.Online;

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
