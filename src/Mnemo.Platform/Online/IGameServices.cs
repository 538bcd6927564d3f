namespace Mnemo.Platform.Online;

/// <summary>
/// The game-services client: the player's account, the server authentication code, the score
/// reports and the leaderboard screen. Every callback arrives on the main thread.
/// </summary>
public interface IGameServices
{
    /// <summary>Sets the client up; the game calls it once, on the sign-in component's first frame.</summary>
    void Initialize(GameServicesConfig config);

    /// <summary>Turns the client's own debug log on or off. It never logs secrets.</summary>
    bool DebugLogEnabled { get; set; }

    /// <summary>Asks the player to sign in (a dialog in the game window); completes with true once a player is signed in.</summary>
    void Authenticate(Action<bool> completed);

    /// <summary>True while a player is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The signed-in player's display name; empty while nobody is signed in.</summary>
    string DisplayName { get; }

    /// <summary>
    /// The one-time, short-lived code that proves the current sign-in to the cloud authentication
    /// service. Empty while nobody is signed in. Never log or show it.
    /// </summary>
    string GetServerAuthCode();

    /// <summary>Signs the player out.</summary>
    void SignOut();

    /// <summary>Reports a score to a leaderboard; completes with whether it was stored.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>
    /// Reports a score made at a playback speed, so the leaderboard can mark a best not made at normal
    /// speed. A client that keeps no speeds stores it as a normal report.
    /// </summary>
    void ReportScore(long score, string leaderboardId, ScoreSpeed speed, Action<bool> completed) =>
        ReportScore(score, leaderboardId, completed);

    /// <summary>Shows the client's leaderboard screen for a leaderboard.</summary>
    void ShowLeaderboard(string leaderboardId);
}
