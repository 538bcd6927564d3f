using Mnemo.Platform.Online;

namespace Mnemo.Game.Replays;

/// <summary>
/// The online services of a replay: nobody is signed in, nothing is stored, no request is ever
/// answered. A replay runs the game's own code and must not touch any player's record.
/// </summary>
public static class OfflineServices
{
    public static OnlineServices Create() => new(new Games(), new Auth(), new Database(), new Ads());

    private sealed class Games : IGameServices
    {
        public bool DebugLogEnabled { get; set; }
        public bool IsSignedIn => false;
        public string DisplayName => "";
        public void Initialize(GameServicesConfig config) { }
        public void Authenticate(Action<bool> completed) { }
        public string GetServerAuthCode() => "";
        public void SignOut() { }
        public void ReportScore(long score, string leaderboardId, Action<bool> completed) { }
        public void ShowLeaderboard(string leaderboardId) { }
    }

    private sealed class Auth : ICloudAuth
    {
        public CloudUser? CurrentUser => null;
        public void SignInAnonymously(Action<TaskOutcome, CloudUser?> completed) { }
        public void SignInWithServerAuthCode(string serverAuthCode, Action<TaskOutcome, CloudUser?> completed) { }
    }

    private sealed class Database : ICloudDatabase
    {
        public IDatabaseRef Root { get; } = new Ref("");
    }

    private sealed class Ref(string path) : IDatabaseRef
    {
        public string Path => path;
        public IDatabaseRef Child(string key) => new Ref(path.Length == 0 ? key : path + "/" + key);
        public void GetValue(Action<TaskOutcome, IDataSnapshot?> completed) { }
        public void SetRawJsonValue(string json, Action<TaskOutcome>? completed = null) { }
    }

    private sealed class Ads : IRewardedAds, IRewardedVideo
    {
        public IRewardedVideo RewardedVideo => this;
#pragma warning disable CS0067 // a replay's ads never load, so they never raise anything
        public event Action? Loaded;
        public event Action<string>? FailedToLoad;
        public event Action? Opening;
        public event Action? Started;
        public event Action<AdReward>? Rewarded;
        public event Action? Closed;
        public event Action? LeavingApplication;
#pragma warning restore CS0067
        public void Initialize(string appId) { }
        public void LoadAd(AdRequest request, string unitId) { }
        public bool IsLoaded() => false;
        public void Show() { }
    }
}
