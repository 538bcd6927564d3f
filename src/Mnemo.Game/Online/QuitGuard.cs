using Microsoft.Extensions.Logging;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Platform.Core;
using Mnemo.Platform.Online;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Online;

/// <summary>
/// Stands between the player and a quit while progress is not saved (the record store cannot write,
/// a full disk): instead of quitting with coins that exist only in memory, a small dialog says so and
/// offers to wait, quitting by itself as soon as the progress is stored, or to quit anyway. With
/// nothing unsaved (and for a guest, whose progress is never stored) a quit goes through at once.
/// </summary>
public sealed class QuitGuard : Script
{
    /// <summary>The keys of the dialog's texts in the resource files.</summary>
    public const string TitleKey = "SaveNotSaved";
    public const string QuestionKey = "QuitQuestion";
    public const string WaitingKey = "QuitWaiting";
    public const string WaitKey = "QuitWait";
    public const string QuitKey = "QuitAnyway";

    public Label? Message { get; set; }
    public SceneObject? WaitButton { get; set; }
    public SceneObject? QuitButton { get; set; }

    /// <summary>How often, in seconds of real time, the store is asked to try again while the player waits.</summary>
    public float RetrySeconds = 2f;

    private bool _waiting;
    private float _sinceRetry;

    /// <summary>Whether the dialog is up.</summary>
    public bool IsOpen => Owner.ActiveSelf;

    /// <summary>True while a quit now would lose progress the screen showed.</summary>
    public bool HasUnsaved => !(GameManager.Instance?.Anoymous ?? true) && Store?.SaveState == SaveState.Failing;

    private ISaveStatus? Store => Engine.Services.Get<OnlineServices>()?.Database as ISaveStatus;

    /// <summary>A quit the player asked for in <paramref name="engine"/>'s game: true when its dialog took it up, false when the program may quit now.</summary>
    public static bool Intercepts(Engine engine) => engine.Services.Get<QuitGuard>() is { IsDestroyed: false } guard && guard.Intercept();

    /// <summary>A quit the player asked for: true when the dialog took it (the program goes on), false when it may quit now.</summary>
    public bool Intercept()
    {
        if (IsOpen)
            return true;
        if (!HasUnsaved)
            return false;
        _waiting = false;
        Message?.ShowText(QuestionKey);
        WaitButton?.SetActive(true);
        Owner.SetActive(true);
        GameTrace.Screen(Engine, "quit");
        Engine.Logs.CreateLogger("Mnemo.Game").LogWarning("A quit was asked for while progress is not saved; the player is asked to wait.");
        if (WaitButton is not null)
            Engine.Focus.FocusOn(WaitButton);
        return true;
    }

    /// <summary>The player waits: the dialog stays, and the program quits once the progress is stored.</summary>
    public void Wait()
    {
        _waiting = true;
        _sinceRetry = 0;
        // The store's wait between tries may have grown to half a minute: the player waits now.
        Store?.RetrySoon();
        Message?.ShowText(WaitingKey);
        WaitButton?.SetActive(false);
        if (QuitButton is not null)
            Engine.Focus.FocusOn(QuitButton);
    }

    public void QuitAnyway()
    {
        Engine.Logs.CreateLogger("Mnemo.Game").LogWarning("The player quits without waiting for the progress to be stored.");
        Engine.Shell.Quit();
    }

    // Whether the player waits or not: once nothing is unsaved, the quit they asked for goes ahead.
    protected override void OnFrame()
    {
        if (!HasUnsaved)
        {
            Engine.Logs.CreateLogger("Mnemo.Game").LogInformation("The progress is stored{Waited}; Mnemo quits as asked.", _waiting ? " after the wait" : "");
            Engine.Shell.Quit();
            return;
        }
        if (_waiting && (_sinceRetry += Time.UnscaledDeltaTime) >= RetrySeconds)
        {
            _sinceRetry = 0;
            Store?.RetrySoon();
        }
    }
}
