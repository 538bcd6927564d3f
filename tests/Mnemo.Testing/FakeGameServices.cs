using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// A scriptable game-services client. Sign-in succeeds as <see cref="NameOnSignIn"/> unless
/// <see cref="AuthenticateAnswer"/> says otherwise; every score report and leaderboard request is recorded.
/// </summary>
public sealed class FakeGameServices(IMainThread mainThread) : IGameServices
{
    private readonly List<PendingCall> _pending = [];

    public Answer AuthenticateAnswer { get; set; } = Answer.Succeed;

    public Answer ReportAnswer { get; set; } = Answer.Succeed;

    /// <summary>The display name a successful sign-in gives.</summary>
    public string NameOnSignIn { get; set; } = "Player";

    /// <summary>The code <see cref="GetServerAuthCode"/> gives while signed in.</summary>
    public string ServerAuthCode { get; set; } = "test-server-code";

    public IReadOnlyList<PendingCall> Pending => _pending;

    public List<GameServicesConfig> Initializations { get; } = [];

    public int AuthenticateCalls { get; private set; }

    public int SignOutCalls { get; private set; }

    public List<(long Score, string LeaderboardId)> Reports { get; } = [];

    /// <summary>The playback speed of each report, by the same index as <see cref="Reports"/>.</summary>
    public List<ScoreSpeed> ReportSpeeds { get; } = [];

    public List<string> LeaderboardsShown { get; } = [];

    public bool DebugLogEnabled { get; set; }

    public bool IsSignedIn => DisplayName.Length > 0;

    public string DisplayName { get; private set; } = "";

    public void Initialize(GameServicesConfig config) => Initializations.Add(config);

    public void Authenticate(Action<bool> completed)
    {
        AuthenticateCalls++;
        PendingCall.Answer(AuthenticateAnswer, "Authenticate", mainThread, _pending, outcome => () =>
        {
            if (outcome.IsCompletedSuccessfully)
                DisplayName = NameOnSignIn;
            completed(outcome.IsCompletedSuccessfully);
        });
    }

    /// <summary>Signs in at once, without a callback, for tests that start from a signed-in player.</summary>
    public void SignInNow(string name) => DisplayName = name;

    public string GetServerAuthCode() => IsSignedIn ? ServerAuthCode : "";

    public void SignOut()
    {
        SignOutCalls++;
        DisplayName = "";
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed) =>
        ReportScore(score, leaderboardId, ScoreSpeed.Normal, completed);

    public void ReportScore(long score, string leaderboardId, ScoreSpeed speed, Action<bool> completed)
    {
        Reports.Add((score, leaderboardId));
        ReportSpeeds.Add(speed);
        PendingCall.Answer(ReportAnswer, $"ReportScore {score}", mainThread, _pending,
            outcome => () => completed(outcome.IsCompletedSuccessfully));
    }

    public void ShowLeaderboard(string leaderboardId) => LeaderboardsShown.Add(leaderboardId);
}
