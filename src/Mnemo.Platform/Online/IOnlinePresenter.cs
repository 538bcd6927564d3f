namespace Mnemo.Platform.Online;

/// <summary>
/// The windows the online services open inside the game: the sign-in dialog, the leaderboard
/// screen and the full-window ad. The game draws them in its own style; the services decide what
/// they mean. All calls come on the main thread.
/// </summary>
public interface IOnlinePresenter
{
    /// <summary>
    /// Opens the sign-in dialog. The dialog calls <paramref name="submit"/> with what the player typed,
    /// or with null when the player cancels (and then closes at once). For a request, the service
    /// answers later, on the main thread, through the reply action: null closes the dialog (signed in),
    /// a message is shown in the dialog (for example a wrong password) and the dialog stays open.
    /// </summary>
    void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit);

    /// <summary>Shows the leaderboard screen: its top rows, best first, and the player's own standing.</summary>
    void ShowLeaderboard(LeaderboardPage page);

    /// <summary>
    /// Shows a full-window ad that lasts <paramref name="seconds"/>, with a countdown and a close button.
    /// <paramref name="finished"/> is called once: true when the countdown reached its end, false when closed early.
    /// </summary>
    void ShowAd(float seconds, Action<bool> finished);
}
