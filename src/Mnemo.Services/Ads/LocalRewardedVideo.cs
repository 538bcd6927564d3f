using Microsoft.Extensions.Logging;
using Mnemo.Platform.Online;

namespace Mnemo.Services.Ads;

/// <summary>
/// A local rewarded video: a load takes a short while (a timer), then the ad is a full-window
/// countdown drawn by <see cref="IOnlinePresenter.ShowAd"/>. Watching it to the end earns the reward;
/// closing it early earns nothing. Every event is raised through <see cref="IMainThread"/>.
/// <see cref="LeavingApplication"/> is never raised: the local ad has no link that leads out of the game.
/// </summary>
public sealed class LocalRewardedVideo : IRewardedVideo
{
    /// <summary>What a watched ad announces. The game pays its own fixed amount and ignores this.</summary>
    public static readonly AdReward Reward = new("coins", 10);

    private readonly IMainThread _mainThread;
    private readonly IOnlinePresenter _presenter;
    private readonly TimeProvider _clock;
    private readonly ILogger _logger;
    private readonly TimeSpan _loadTime;
    private readonly float _adSeconds;
    private readonly object _gate = new();
    private ITimer? _loading; // held so that the timer lives until it fires
    private bool _loaded;

    internal LocalRewardedVideo(IMainThread mainThread, IOnlinePresenter presenter, TimeProvider clock, ILogger logger,
        TimeSpan loadTime, float adSeconds)
    {
        _mainThread = mainThread;
        _presenter = presenter;
        _clock = clock;
        _logger = logger;
        _loadTime = loadTime;
        _adSeconds = adSeconds;
    }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opening;
    public event Action? Started;
    public event Action<AdReward>? Rewarded;
    public event Action? Closed;
#pragma warning disable CS0067 // part of the interface; see the class comment for why it never fires
    public event Action? LeavingApplication;
#pragma warning restore CS0067

    internal bool Initialized { get; set; }

    public void LoadAd(AdRequest request, string unitId)
    {
        string? failure = !Initialized ? "The ad service was not set up."
            : string.IsNullOrEmpty(unitId) ? "No ad unit id was given."
            : null;
        lock (_gate)
        {
            if (_loading is not null)
                return; // a load is already on its way; it answers for this request too
            _loading = _clock.CreateTimer(_ => Finish(failure), null, _loadTime, Timeout.InfiniteTimeSpan);
        }
        _logger.LogInformation("Loading a rewarded video from {UnitId} ({Devices} test devices).", unitId, request.TestDevices.Count);
    }

    public bool IsLoaded() => _loaded;

    public void Show()
    {
        if (!_loaded)
            return;
        _loaded = false;
        _mainThread.Post(() =>
        {
            Opening?.Invoke();
            bool answered = false;
            _presenter.ShowAd(_adSeconds, watched =>
            {
                if (answered)
                    return;
                answered = true;
                _mainThread.Post(() =>
                {
                    if (watched)
                        Rewarded?.Invoke(Reward);
                    Closed?.Invoke();
                });
            });
            Started?.Invoke();
        });
    }

    // On the timer's thread.
    private void Finish(string? failure)
    {
        lock (_gate)
        {
            _loading?.Dispose();
            _loading = null;
        }
        _mainThread.Post(() =>
        {
            if (failure is null)
            {
                _loaded = true;
                Loaded?.Invoke();
            }
            else
            {
                _logger.LogInformation("A rewarded video failed to load: {Failure}", failure);
                FailedToLoad?.Invoke(failure);
            }
        });
    }
}
