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

    public void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit)
    {
        var dialog = SignInDialog.Instance;
        if (dialog is null)
        {
            submit(null, _ => { });
            return;
        }
        dialog.Open(submit);
    }

    public void ShowLeaderboard(IReadOnlyList<LeaderboardRow> rows) => LeaderboardScreen.Instance?.Open(rows);

    public void ShowAd(float seconds, Action<bool> finished)
    {
        var screen = AdScreen.Instance;
        if (screen is null)
        {
            finished(false);
            return;
        }
        screen.Open(seconds, finished);
    }
}
