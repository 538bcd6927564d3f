using Mnemo.Game;
using Mnemo.Game.Flow;
using Mnemo.Game.Online;
using Mnemo.Platform.Hosting;

namespace Mnemo.Bench;

/// <summary>What a player does by hand on the headless host: tap a named object, type, sign in through the dialog.</summary>
public static class Player
{
    /// <summary>Clicks the centre of the active object of that name (or "tile:k"); throws if it is not there.</summary>
    public static void Tap(HeadlessHost host, string name)
    {
        var target = MnemoGame.FindTapTarget(host.Engine, name)
            ?? throw new InvalidOperationException($"'{name}' is not there to tap.");
        host.Tap(target);
    }

    /// <summary>Types <paramref name="text"/> into the focused field.</summary>
    public static void Type(HeadlessHost host, string text)
    {
        host.Engine.Input.AddText(text);
        host.Run();
    }

    /// <summary>
    /// From the sign-in panel: "Sign in", then the dialog: name, password, and "Create account" or
    /// "Sign in"; waits until the panel has gone and the player's record is in use.
    /// </summary>
    public static void SignIn(HeadlessHost host, string name, string password, bool createAccount, double maxSeconds = 30)
    {
        Tap(host, "ServicesLogin");
        Wait(host, () => host.Object("signInDialog").GetComponent<SignInDialog>()?.IsOpen == true, maxSeconds, "the sign-in dialog did not open");
        Tap(host, "nameField");
        Type(host, name);
        Tap(host, "passwordField");
        Type(host, password);
        Tap(host, createAccount ? "dialogCreate" : "dialogSignIn");
        Wait(host, () =>
        {
            var signIn = GameManager.Instance?.Owner.GetComponent<SignInOnClick>();
            return signIn is { RecordPending: false, loginCanvas: { ActiveSelf: false } } && signIn.UserInfo.username == name;
        }, maxSeconds, $"signing in as {name} did not finish");
    }

    /// <summary>
    /// Runs frames until <paramref name="condition"/> holds. The services answer from other threads
    /// in real time while headless frames take microseconds, so the limit is real time, and a
    /// frame is run each millisecond.
    /// </summary>
    public static void Wait(HeadlessHost host, Func<bool> condition, double maxSeconds, string failure)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new InvalidOperationException(failure);
            host.Run();
            Thread.Sleep(1);
        }
    }
}
