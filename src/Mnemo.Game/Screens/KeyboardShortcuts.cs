using Mnemo.Game.Flow;
using Mnemo.Game.Online;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The keyboard's way through the screens: Escape closes the topmost panel (or pauses a game being
/// played), Enter or Space starts a game from the start screen. The sign-in dialog handles its own keys.
/// </summary>
public sealed class KeyboardShortcuts : Script
{
    public PauseMenu? pauseMenu;
    public SignInDialog? signInDialog;
    public AdScreen? adScreen;
    public LeaderboardScreen? leaderboard;

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var escape = input.KeyPressed(Key.Escape);
        var start = input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Space);
        if (!escape && !start)
            return;
        var ui = UIManager.Instance;
        if (ui is null || signInDialog?.IsOpen == true || adScreen?.IsOpen == true)
            return;
        if (escape)
            CloseTopmost(ui);
        else if (ui.tapToStart?.ActiveInHierarchy == true && !AnyPanelOpen(ui))
            ui.PrepareNextGame();
    }

    private void CloseTopmost(UIManager ui)
    {
        if (leaderboard is { } board && board.Owner.ActiveSelf)
            board.Close();
        else if (ui.SkinShop?.ActiveSelf == true)
            pauseMenu?.CloseSkinShop();
        else if (ui.settingsUI?.ActiveSelf == true)
            ui.HideSettingsUI();
        else if (ui.ShopUI?.ActiveSelf == true || GameManager.Instance?.GameState == GameState.Playing)
            pauseMenu?.Toggle();
    }

    private bool AnyPanelOpen(UIManager ui) =>
        ui.ShopUI?.ActiveSelf == true || ui.settingsUI?.ActiveSelf == true || ui.SkinShop?.ActiveSelf == true
        || leaderboard?.Owner.ActiveSelf == true
        || GameManager.Instance?.Owner.GetComponent<SignInOnClick>()?.loginCanvas?.ActiveSelf == true;
}
