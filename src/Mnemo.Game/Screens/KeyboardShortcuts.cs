using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Game.Online;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The keyboard's way through the screens (the pad's buttons arrive as the same keys): Escape closes
/// the topmost panel or the how-to-play cards (or pauses a game being played), Enter or Space starts a game from the start
/// screen when no button has the focus, P pauses and resumes, M mutes. The focus itself is the
/// engine's; this script also writes its moves to the trace. The sign-in dialog handles its own keys.
/// </summary>
public sealed class KeyboardShortcuts : Script
{
    public PauseMenu? pauseMenu;
    public SignInDialog? signInDialog;
    public AdScreen? adScreen;
    public LeaderboardScreen? leaderboard;
    public StatsScreen? stats;
    public HowToPlay? howToPlay;
    public QuitGuard? quitGuard;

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
        if (quitGuard is { IsOpen: true })
        {
            if (escape)
                quitGuard.Wait();
            return;
        }
        if (ui is null || signInDialog?.IsOpen == true || adScreen?.IsOpen == true)
            return;
        if (escape)
            CloseTopmost(ui);
        else if (pause)
            TogglePause(ui);
        else if (mute)
            ui.ToggleSound();
        else if (ui.tapToStart?.ActiveInHierarchy == true && !AnyPanelOpen(ui))
            ui.PrepareNextGame();
    }

    /// <summary>P (or the pad's Start) opens the pause panel during a game and closes it again.</summary>
    private void TogglePause(UIManager ui)
    {
        if (GameManager.Instance?.GameState != GameState.Playing)
            return;
        if (ui.SkinShop?.ActiveSelf == true)
            pauseMenu?.CloseSkinShop();
        else
            pauseMenu?.Toggle();
    }

    private void CloseTopmost(UIManager ui)
    {
        if (leaderboard is { } board && board.Owner.ActiveSelf)
            board.Close();
        else if (stats is { IsOpen: true })
            stats.Close();
        else if (ui.SkinShop?.ActiveSelf == true)
            pauseMenu?.CloseSkinShop();
        else if (ui.settingsUI?.ActiveSelf == true)
            ui.HideSettingsUI();
        else if (howToPlay is { IsOpen: true } && ui.ShopUI?.ActiveSelf != true)
            howToPlay.Skip(); // the cards lie beneath the shop, so an open shop closes first
        else if (ui.ShopUI?.ActiveSelf == true || GameManager.Instance?.GameState == GameState.Playing)
            pauseMenu?.Toggle();
    }

    private bool AnyPanelOpen(UIManager ui) =>
        ui.ShopUI?.ActiveSelf == true || ui.settingsUI?.ActiveSelf == true || ui.SkinShop?.ActiveSelf == true
        || leaderboard?.Owner.ActiveSelf == true || stats?.IsOpen == true
        || GameManager.Instance?.Owner.GetComponent<SignInOnClick>()?.loginCanvas?.ActiveSelf == true;

    private void TraceFocus(SceneObject focused) =>
        GameTrace.Focus(Engine, focused.Name, focused.GetComponent<ChangePic>()?.TileIndex ?? -1);
}
