using Mnemo.Platform.Online;

namespace Mnemo.Testing;

/// <summary>
/// A presenter that draws nothing and lets the test act as the player: type into the sign-in
/// dialog, read its messages, look at the leaderboard rows and finish or close an ad.
/// </summary>
public sealed class FakeOnlinePresenter : IOnlinePresenter
{
    private Action<SignInRequest?, Action<string?>>? _submit;
    private Action<bool>? _adFinished;

    public int SignInDialogsOpened { get; private set; }

    public bool IsSignInDialogOpen => _submit is not null;

    /// <summary>The messages the services showed in the sign-in dialog, in order.</summary>
    public List<string> DialogMessages { get; } = [];

    public List<LeaderboardPage> Leaderboards { get; } = [];

    /// <summary>The lengths of the ads shown, in seconds.</summary>
    public List<float> AdsShown { get; } = [];

    public bool IsAdShowing => _adFinished is not null;

    public void ShowSignInDialog(Action<SignInRequest?, Action<string?>> submit)
    {
        SignInDialogsOpened++;
        _submit = submit;
    }

    /// <summary>Presses the dialog's sign-in or create button with what the player typed.</summary>
    public void Submit(string name, string password, bool createAccount = false)
    {
        var submit = _submit ?? throw new InvalidOperationException("The sign-in dialog is not open.");
        submit(new SignInRequest(name, password, createAccount), reply =>
        {
            if (reply is null)
                _submit = null;
            else
                DialogMessages.Add(reply);
        });
    }

    /// <summary>Presses the dialog's cancel button; the dialog closes at once.</summary>
    public void CancelSignIn()
    {
        var submit = _submit ?? throw new InvalidOperationException("The sign-in dialog is not open.");
        _submit = null;
        submit(null, _ => { });
    }

    public void ShowLeaderboard(LeaderboardPage page) => Leaderboards.Add(page);

    public void ShowAd(float seconds, Action<bool> finished)
    {
        AdsShown.Add(seconds);
        _adFinished = finished;
    }

    /// <summary>Ends the ad on screen: <paramref name="watched"/> true when the countdown ran out, false when closed early.</summary>
    public void FinishAd(bool watched)
    {
        var finished = _adFinished ?? throw new InvalidOperationException("No ad is showing.");
        _adFinished = null;
        finished(watched);
    }
}
