using Microsoft.Extensions.Logging;
using Mnemo.Game.Economy;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>Rewarded video ads: loads one at start and after every close, shows it on request, pays 50 coins per reward.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class AdController : Script
{
    public const int Reward = 50;

    private static readonly EngineLocal<AdController> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static AdController? Instance => _instance.Current;

    private IRewardedVideo? ad;
    internal string appId = "";
    internal string unitId = "";
    internal bool isTest;
    internal string deviceId = "";
    internal string sampleUnitId = "";

    /// <summary>The unit id ads are requested from (the sample unit in test mode without a device).</summary>
    public string UnitId => unitId;

    protected override void OnCreated()
    {
        Singleton.Claim(this, _instance);
    }

    protected override void OnFirstFrame()
    {
        // Ids set before the first frame win: the settings are read only while appId is empty, and
        // then all five values are taken together.
        var settings = Engine.Services.Get<GameSettings>();
        if (settings is not null && appId.Length == 0)
        {
            appId = settings.AdAppId;
            unitId = settings.AdUnitId;
            isTest = settings.AdTestMode;
            deviceId = settings.AdTestDevice;
            sampleUnitId = settings.AdSampleUnitId;
        }
        // Without an ad service, ad stays null, and both the button and LoadAd request nothing.
        var ads = Engine.Services.Get<OnlineServices>()?.Ads;
        if (ads is null)
            return;
        ads.Initialize(appId);
        ad = ads.RewardedVideo;
        ad.Loaded += OnAdLoaded;
        ad.FailedToLoad += OnAdFailedToLoad;
        ad.Opening += OnAdOpening;
        ad.Started += OnAdStarted;
        ad.Rewarded += OnAdRewarded;
        ad.Closed += OnAdClosed;
        ad.LeavingApplication += OnAdLeavingApplication;
        // Comes after the subscriptions, so that no event of this first request is missed.
        LoadAd();
    }

    protected override void OnDestroyed()
    {
        // Done before the null check, since the instance is claimed even when there is no ad
        // service.
        Singleton.Release(this, _instance);
        if (ad is null)
            return;
        // Mirrors the subscriptions in OnFirstFrame; a handler left attached would still be called
        // on the destroyed script.
        ad.Loaded -= OnAdLoaded;
        ad.FailedToLoad -= OnAdFailedToLoad;
        ad.Opening -= OnAdOpening;
        ad.Started -= OnAdStarted;
        ad.Rewarded -= OnAdRewarded;
        ad.Closed -= OnAdClosed;
        ad.LeavingApplication -= OnAdLeavingApplication;
    }

    /// <summary>Shows a short note by the text's key (the screen's toast), handed over by the scene.</summary>
    public Action<string>? ShowNote { get; set; }

    /// <summary>Shows the loaded ad, or asks for one when none is loaded.</summary>
    public void OnBtnViewAdClicked()
    {
        if (ad is not null && ad.IsLoaded())
        {
            Engine.Log.LogInformation("View Ad");
            ad.Show();
        }
        else
        {
            Engine.Log.LogInformation("Ad is Not Loaded");
            // The press is answered: the player knows to try again, rather than think it did nothing.
            ShowNote?.Invoke("AdNotReady");
            LoadAd();
        }
    }

    public void LoadAd()
    {
        if (ad is null)
            return;
        var request = AdRequest.Plain;
        if (isTest)
        {
            // Test mode without a device overwrites unitId itself, so UnitId and later requests
            // use the sample unit too. With a device, the unit stays and the request names the
            // test devices instead.
            if (deviceId.Length == 0)
                unitId = sampleUnitId;
            else
                request = new AdRequest(new[] { "SIMULATOR", deviceId });
        }
        ad.LoadAd(request, unitId);
        Engine.Log.LogInformation(GameText.UnitId + "{UnitId}", unitId);
    }

    private void OnAdLoaded() => Engine.Log.LogInformation("OnAdLoaded");
    /// <summary>
    /// A failure requests nothing by itself; in this class the next attempt comes from the button.
    /// </summary>
    private void OnAdFailedToLoad(string details) => Engine.Log.LogInformation("OnAdFailedToLoad");
    private void OnAdOpening() => Engine.Log.LogInformation("OnAdOpening");
    private void OnAdStarted() => Engine.Log.LogInformation("OnAdStarted");

    /// <summary>
    /// Pays the fixed Reward whatever amount the event carries, and nothing when no CoinManager
    /// exists.
    /// </summary>
    private void OnAdRewarded(AdReward reward)
    {
        Engine.Log.LogInformation("OnAdRewarded");
        CoinManager.Instance?.AddCoins(Reward);
    }

    private void OnAdClosed()
    {
        Engine.Log.LogInformation("OnAdClosed");
        LoadAd();
    }

    private void OnAdLeavingApplication() => Engine.Log.LogInformation("OnAdLeavingApplication");
}
