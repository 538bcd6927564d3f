using Mnemo.Game.Flow;
using Mnemo.Game.Grid;
using Mnemo.Platform.Core;

namespace Mnemo.Game.Screens;

/// <summary>
/// The pause panel's actions. The shop panel doubles as the pause panel: while it is open game time
/// stands still and taps are shut out. Retry and menu close it and leave the scene behind a fade.
/// Lives on the game manager's object; the sequence and the judge are the ones the scene hands it
/// (or, failing that, the game manager's own references).
/// </summary>
public sealed class PauseMenu : Script
{
    public SceneObject? ShopUI;

    /// <summary>Where the keys start when the pause panel opens.</summary>
    public SceneObject? resumeButton;
    public SceneObject? Skinshopui;
    public string menuSceneName = MnemoGame.MainScene;
    public SceneFader? sceneFader;
    public PickRandom? _PickRandom;
    public CheckHit? _CheckHit;

    protected override void OnFirstFrame()
    {
        var gm = GetComponent<GameManager>();
        _PickRandom ??= gm?.pickRandom;
        _CheckHit ??= gm?.checkHit;
    }

    /// <summary>Opens or closes the pause panel.</summary>
    public void Toggle()
    {
        var panel = ShopUI ?? UIManager.Instance?.ShopUI;
        if (panel is null)
            return;
        panel.SetActive(!panel.ActiveSelf);
        var pickRandom = _PickRandom ?? GetComponent<GameManager>()?.pickRandom;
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
            _PickRandom ??= pickRandom;
            _CheckHit ??= GetComponent<GameManager>()?.checkHit;
            if (_PickRandom is not null && _CheckHit is not null && _PickRandom.countPics == _CheckHit.numberOfHit
                && GameManager.Instance?.GameState == GameState.Playing && _CheckHit.count < _CheckHit.numberOfHit)
                _PickRandom.canClick = true;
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
        var panel = Skinshopui ?? UIManager.Instance?.SkinShop;
        if (panel is null)
            return;
        panel.SetActive(!panel.ActiveSelf);
        Time.TimeScale = panel.ActiveSelf ? 0 : 1;
    }

    /// <summary>Closes the skin shop; game time runs again unless the pause panel is still open.</summary>
    public void CloseSkinShop()
    {
        var panel = Skinshopui ?? UIManager.Instance?.SkinShop;
        panel?.SetActive(false);
        var pausePanel = ShopUI ?? UIManager.Instance?.ShopUI;
        if (pausePanel is null || !pausePanel.ActiveSelf)
            Time.TimeScale = 1;
    }

    private SceneFader? Fader()
    {
        if (sceneFader is null || sceneFader.IsDestroyed)
            sceneFader = Engine.FindExpected(nameof(SceneFader), this)?.GetComponent<SceneFader>();
        return sceneFader;
    }

    /// <summary>The game being left ends without a score: the player starts again from the start screen.</summary>
    private static void LeaveGame()
    {
        GameManager.Instance?.AbandonGame();
        UIManager.Instance?.ShowStartUI();
    }
}
