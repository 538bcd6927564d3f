/*
 * Wraps a single rewarded video, built with the service and handed out on each read, so event
 * handlers and loaded state carry over.
 */
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Ads;

/// <summary>The local rewarded video ad service: one <see cref="LocalRewardedVideo"/>.</summary>
public sealed class LocalRewardedAds : IRewardedAds
{
    private readonly LocalRewardedVideo _video;
    private readonly ILogger _logger;

    public LocalRewardedAds(IMainThread mainThread, IOnlinePresenter presenter, TimeProvider clock, ILogger logger,
        TimeSpan loadTime, float adSeconds)
    {
        _logger = logger;
        _video = new LocalRewardedVideo(mainThread, presenter, clock, logger, loadTime, adSeconds);
    }

    public IRewardedVideo RewardedVideo => _video;

    public void Initialize(string appId)
    {
        // LoadAd reads this flag when called, so a load requested earlier still reports failure.
        _video.Initialized = true;
        _logger.LogInformation("Ad service set up for application {AppId}.", appId);
    }
}
