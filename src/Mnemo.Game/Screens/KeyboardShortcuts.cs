using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Online;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The keyboard's way through the screens (the pad's buttons arrive as the same keys): Escape closes
/// the topmost panel or the how-to-play cards (or pauses a game being played, or goes from the
/// result of a game back to the start screen), Enter or Space starts a game from the start
/// screen when no button has the focus, P pauses and resumes, M mutes. The focus itself is the
/// engine's; this script also writes its moves to the trace. The sign-in dialog handles its own keys.
/// </summary>
public sealed class KeyboardShortcuts : Script
{
    private ShortcutPanels? _panels;

    /// <summary>Takes over the panels the scene built; the members below read from them.</summary>
    internal void HandOver(ShortcutPanels panels) => _panels = panels;

    public PauseMenu? PauseMenu => _panels?.PauseMenu;
    public SignInDialog? SignInDialog => _panels?.SignInDialog;
    public AdScreen? AdScreen => _panels?.AdScreen;
    public LeaderboardScreen? Leaderboard => _panels?.Leaderboard;
    public StatsScreen? Stats => _panels?.Stats;
    public HowToPlay? HowToPlay => _panels?.HowToPlay;
    public QuitGuard? QuitGuard => _panels?.QuitGuard;

    /// <summary>The note that says what M did.</summary>
    public Toast? Toast => _panels?.Toast;

    protected override void OnEnabled() => Engine.Focus.Moved += TraceFocus;

    protected override void OnDisabled() => Engine.Focus.Moved -= TraceFocus;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var escape = input.KeyPressed(Key.Escape);
        var start = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space);
        var pause = input.KeyPressed(Key.P);
        var mute = input.KeyPressed(Key.M);
        if (!escape && !start && !pause && !mute)
            return;
        var ui = UIManager.Instance;
        // The quit dialog has the keys to itself; Escape is the safe answer, to wait.
        if (QuitGuard is { IsOpen: true })
        {
            if (escape)
                QuitGuard.Wait();
            return;
        }
        if (ui is null || SignInDialog?.IsOpen == true || AdScreen?.IsOpen == true)
            return;
        if (escape)
            CloseTopmost(ui);
        else if (pause)
            TogglePause(ui);
        else if (mute)
        {
            ui.ToggleSound();
            // M leaves no other sign on the screen.
            Toast?.Show(Audio.SoundManager.Instance?.IsMuted() == true ? "SoundOffNote" : "SoundOnNote");
        }
        else if (ui.tapToStart?.ActiveInHierarchy == true && !AnyPanelOpen(ui))
            ui.PrepareNextGame();
    }

    /// <summary>P (or the pad's Start) opens the pause panel during a game and closes it again.</summary>
    private void TogglePause(UIManager ui)
    {
        if (GameManager.Instance?.GameState != GameState.Playing)
            return;
        if (ui.SkinShop?.ActiveSelf == true)
            PauseMenu?.CloseSkinShop();
        else
            PauseMenu?.Toggle();
    }

    private void CloseTopmost(UIManager ui)
    {
        var signIn = GameManager.Instance?.Owner.GetComponent<SignInOnClick>();
        if (signIn is { ChoicesReopened: true })
            signIn.BackToGuest(); // the guest goes on as before
        else if (Leaderboard is { } board && board.Owner.ActiveSelf)
            board.Close();
        else if (Stats is { IsOpen: true })
        {
            // The statistics are opened from the settings: Escape goes back there.
            Stats.Close();
            ui.ShowSettingsUI();
        }
        else if (ui.SkinShop?.ActiveSelf == true)
            PauseMenu?.CloseSkinShop();
        else if (ui.settingsUI?.ActiveSelf == true)
            ui.HideSettingsUI();
        else if (HowToPlay is { IsOpen: true } && ui.ShopUI?.ActiveSelf != true)
            HowToPlay.Skip(); // the cards lie beneath the shop, so an open shop closes first
        else if (ui.ShopUI?.ActiveSelf == true || GameManager.Instance?.GameState == GameState.Playing)
            PauseMenu?.Toggle();
        else if (GameManager.Instance?.GameState == GameState.GameOver && ui.reStartBtn?.ActiveInHierarchy == true)
            ui.RestartGame(); // back from the result to the start screen, as its button does
    }

    /// <summary>Whether a panel is open over the screens: the shop, settings, skins, the leaderboard, the statistics or the sign-in.</summary>
    public bool AnyPanelOpen() => UIManager.Instance is { } ui && AnyPanelOpen(ui);

    private bool AnyPanelOpen(UIManager ui) =>
        ui.ShopUI?.ActiveSelf == true || ui.settingsUI?.ActiveSelf == true || ui.SkinShop?.ActiveSelf == true
        || Leaderboard?.Owner.ActiveSelf == true || Stats?.IsOpen == true
        || GameManager.Instance?.Owner.GetComponent<SignInOnClick>()?.loginCanvas?.ActiveSelf == true;

    private void TraceFocus(SceneObject focused) =>
        GameTrace.Focus(Engine, focused.Name, focused.GetComponent<ChangePic>()?.TileIndex ?? -1);
}
