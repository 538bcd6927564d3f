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

    // Before the main scene is built there is no panel to open: the request is answered as cancelled.
    private OnlineScreens? Screens => OnlineScreens.Of(_engine);

    public void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit)
    {
        var dialog = Screens?.SignIn;
        if (dialog is null)
        {
            submit(null, _ => { });
            return;
        }
        dialog.Open(submit);
    }

    public void ShowLeaderboard(LeaderboardPage page) => Screens?.Leaderboard.Open(page);

    public void ShowAd(float seconds, Action<bool> finished)
    {
        var screen = Screens?.Ad;
        if (screen is null)
        {
            finished(false);
            return;
        }
        screen.Open(seconds, finished);
    }
}
