using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The pause panel's actions. The shop panel doubles as the pause panel: while it is open game time
/// stands still and taps are shut out. Retry and menu close it and leave the scene behind a fade.
/// Lives on the game manager's object and uses its sequence and judge; the panels are the screen
/// manager's, which owns them.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class PauseMenu : Script
{
    /// <summary>The shop panel, which doubles as the pause panel (the screen manager's).</summary>
    public SceneObject? ShopUI => UIManager.Instance?.ShopUI;

    /// <summary>The skin shop panel (the screen manager's).</summary>
    public SceneObject? Skinshopui => UIManager.Instance?.SkinShop;

    /// <summary>Where the keys start when the pause panel opens.</summary>
    public SceneObject? resumeButton;

    public string menuSceneName = MnemoGame.MainScene;
    /// <summary>The fader of the scene that stands: the pause menu outlives loads and leaves each scene through that scene's own.</summary>
    public SceneFader? sceneFader => SceneFader.Of(Engine);

    private GameManager? Game => GetComponent<GameManager>();

    /// <summary>Opens or closes the pause panel.</summary>
    public void Toggle()
    {
        var panel = ShopUI;
        if (panel is null)
            return;
        panel.SetActive(!panel.ActiveSelf);
        var pickRandom = Game?.pickRandom;
        if (panel.ActiveSelf)
        {
            Time.TimeScale = 0;
            if (pickRandom is not null)
                pickRandom.canClick = false;
            // The offers must match the balance the moment the panel opens.
            UIManager.Instance?.MenuShopUI();
            // The keys start on Resume, never on an offer that one Enter would buy.
            if (resumeButton is not null)
                Engine.Focus.Give(resumeButton);
        }
        else
        {
            Time.TimeScale = 1;
            var judge = Game?.checkHit;
            if (pickRandom is not null && judge is not null && pickRandom.countPics == judge.numberOfHit
                && GameManager.Instance?.GameState == GameState.Playing && judge.count < judge.numberOfHit)
                pickRandom.canClick = true;
        }
    }

    /// <summary>Closes the panel and plays again from the start screen, behind a fade.</summary>
    public void Retry()
    {
        Toggle();
        StopPlay();
        Fader()?.FadeTo(Engine.ActiveSceneName, LeaveGame);
    }

    /// <summary>Closes the panel and goes to the menu scene, behind a fade.</summary>
    public void Menu()
    {
        Toggle();
        StopPlay();
        Fader()?.FadeTo(menuSceneName, LeaveGame);
    }

    /// <summary>
    /// The game being left stops at once, so that nothing of it comes after the fade: a last life lost
    /// just before the pause would otherwise end the game behind the fade and bring up its game-over
    /// screen over the new game's start screen.
    /// </summary>
    private static void StopPlay() => GameManager.Instance?.checkHit?.Owner.SetActive(false);

    /// <summary>Opens or closes the skin shop; game time stands still while it is open.</summary>
    public void Toggle2()
    {
        var panel = Skinshopui;
        if (panel is null)
            return;
        panel.SetActive(!panel.ActiveSelf);
        Time.TimeScale = panel.ActiveSelf ? 0 : 1;
    }

    /// <summary>Closes the skin shop; game time runs again unless the pause panel is still open.</summary>
    public void CloseSkinShop()
    {
        var panel = Skinshopui;
        panel?.SetActive(false);
        var pausePanel = ShopUI;
        if (pausePanel is null || !pausePanel.ActiveSelf)
            Time.TimeScale = 1;
    }

    private SceneFader? Fader()
    {
        var fader = sceneFader;
        if (fader is null)
            Engine.LookupFailed("scene fader", nameof(SceneFader), this);
        return fader;
    }

    /// <summary>The game being left ends without a score: the player starts again from the start screen.</summary>
    private static void LeaveGame()
    {
        GameManager.Instance?.AbandonGame();
        UIManager.Instance?.ShowStartUI();
    }
}
