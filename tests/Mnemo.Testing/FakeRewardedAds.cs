using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// A scriptable rewarded video service (it is its own single video). A load answers as
/// <see cref="LoadAnswer"/> says (success: Loaded; failure: FailedToLoad with the text). A show of a
/// loaded ad raises Opening and Started, then as <see cref="ShowAnswer"/> says: success = watched
/// (Rewarded with <see cref="Reward"/>, then Closed), cancel or failure = closed early (Closed only),
/// pending = the rest when the test completes it. Every event arrives through the main thread.
/// </summary>
public sealed class FakeRewardedAds(IMainThread mainThread) : IRewardedAds, IRewardedVideo
{
    private readonly List<PendingCall> _pending = [];
    private bool _loaded;

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;
    public event Action? LeavingApplication;

    public Answer LoadAnswer { get; set; } = Answer.Succeed;

    public Answer ShowAnswer { get; set; } = Answer.Succeed;

    public AdReward Reward { get; set; } = new("coins", 10);

    public IReadOnlyList<PendingCall> Pending => _pending;

    public List<string> AppIds { get; } = [];

    public List<(AdRequest Request, string UnitId)> LoadRequests { get; } = [];

    public int ShowCalls { get; private set; }

    public IRewardedVideo RewardedVideo => this;

    public void Initialize(string appId) => AppIds.Add(appId);

    public void LoadAd(AdRequest request, string unitId)
    {
        LoadRequests.Add((request, unitId));
        PendingCall.Answer(LoadAnswer, "LoadAd " + unitId, mainThread, _pending, outcome => () =>
        {
            _loaded = outcome.IsCompletedSuccessfully;
            if (_loaded)
                Loaded?.Invoke();
            else
                FailedToLoad?.Invoke(outcome.Error ?? "canceled");
        });
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        ShowCalls++;
        if (!_loaded)
            return;
        _loaded = false;
        mainThread.Post(() =>
        {
            Opening?.Invoke();
            Started?.Invoke();
        });
        PendingCall.Answer(ShowAnswer, "Show", mainThread, _pending, outcome => () =>
        {
            if (outcome.IsCompletedSuccessfully)
                Rewarded?.Invoke(Reward);
            Closed?.Invoke();
        });
    }

    /// <summary>Raises one extra Rewarded event on the next frame (as a network that pays twice would).</summary>
    public void RaiseRewarded(AdReward reward) => mainThread.Post(() => Rewarded?.Invoke(reward));

    /// <summary>Raises LeavingApplication on the next frame.</summary>
    public void RaiseLeavingApplication() => mainThread.Post(() => LeavingApplication?.Invoke());
}
