using Mnemo.Platform.Core;
using Mnemo.Platform.Online;

namespace Mnemo.Game.Online;

/// <summary>
/// Opens the online services' windows in the game's own style: the sign-in dialog, the leaderboard
/// screen and the full-window ad, each a panel of the scene with its script.
/// </summary>
internal sealed class OnlinePresenter : IOnlinePresenter
{
    private readonly Engine _engine;

    public OnlinePresenter(Engine engine) => _engine = engine;

    /// <summary>The panel's script; panels start hidden, so they are looked up whether shown or not.</summary>
    private T? Find<T>(string name) where T : class => _engine.FindIncludingInactive(name)?.GetComponent<T>();

    public void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit)
    {
        var dialog = Find<SignInDialog>("signInDialog");
        if (dialog is null)
        {
            submit(null, _ => { });
            return;
        }
        dialog.Open(submit);
    }

    public void ShowLeaderboard(LeaderboardPage page) => Find<LeaderboardScreen>("leaderboardScreen")?.Open(page);

    public void ShowAd(float seconds, Action<bool> finished)
    {
        var screen = Find<AdScreen>("adScreen");
        if (screen is null)
        {
            finished(false);
            return;
        }
        screen.Open(seconds, finished);
    }
}
