using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Model;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Screens;

/// <summary>
/// Decides what each of the three screens shows (start, play, game over), follows the game's state,
/// pops the score label on every change, and offers the menus' button actions. What the actions do
/// beyond the screens lives with its owner: the settings panel's buttons in <see cref="SettingsPanel"/>,
/// the offers and lives in <see cref="ShopOffers"/>, the skin controls in the game manager, the store
/// link and quitting in <see cref="ShellActions"/>, label texts in <see cref="LabelText"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed partial class UIManager : Script
{
    private static readonly EngineLocal<UIManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static UIManager? Instance => _instance.Current;

    public SceneObject? MoneyHeader;
    public SceneObject? StopButton;
    public SceneObject? title;
    public Label? AllCount;
    public SceneObject? tapToStart;
    public SceneObject? menuButtons;
    public SceneObject? settingsUI;

    /// <summary>The sound-on button of the settings panel (the sound manager's indicator).</summary>
    public SceneObject? soundOnBtn => SoundManager.Instance?.SoundOn;

    /// <summary>The sound-off button of the settings panel (the sound manager's indicator).</summary>
    public SceneObject? soundOffBtn => SoundManager.Instance?.SoundOff;
    public SceneObject? FinalScoreText;
    public SceneObject? GameOverText;
    public SceneObject? gamePlay;
    public SceneObject? mouseCheck;
    public Label? countText;
    public Label? MoneyScore;
    public Label? ID;
    public SceneObject? ShopUI;
    public Label? LifeText;
    public Image? Life1;
    public Image? Life2;
    public Image? Life3;
    public SceneObject? LifePlusButton;
    public SceneObject? LifePlusButtonOff;
    public SceneObject? ScoreUpButton;
    public SceneObject? ScoreUpButtonOff;
    public SceneObject? HintButton;
    public SceneObject? HintButtonOff;
    public SceneObject? ReViewButton;
    public SceneObject? ReViewButtonOff;
    public SceneObject? ShopView;
    public SceneObject? ShopScoreUp;
    public SceneObject? ShopHint;
    public bool ShopHintB;
    public SceneObject? ShopReView;
    public bool ShopReViewB;
    public Button? ShopScoreUpButton;
    public Button? ShopHintButton;
    public Button? ShopReViewButton;
    public SceneObject? ShopItems;
    public SceneObject? ad;
    public SceneObject? SkinShop;
    public SceneObject? reStartBtn;
    private AnimationPlayer? scoreAnimator;

    /// <summary>The shop list's size on the start screen and on the play screen.</summary>
    public static readonly Vector2 ShopItemsStartSize = new(570, 700);
    public static readonly Vector2 ShopItemsPlaySize = new(570, 580);

    /// <summary>A number as the labels show them (see <see cref="LabelText"/>).</summary>
    public static string Number(int value) => LabelText.Number(value);

    /// <summary>The tap counter's text, "tapped / total" (see <see cref="LabelText"/>).</summary>
    public static string Progress(int done, int total) => LabelText.Progress(done, total);

    protected override void OnCreated()
    {
        Singleton.Claim(this, _instance);
    }

    protected override void OnDestroyed()
    {
        Singleton.Release(this, _instance);
    }

    protected override void OnEnabled()
    {
        GameManager.GameStateChanged += GameManager_GameStateChanged;
        var session = Session;
        session.ScoreUpdated += OnScoreUpdated;
        session.CoinsChanged += ShowCoins;
        session.ProgressChanged += ShowProgress;
        session.LevelStarted += HideCounter;
        session.PresentationStarted += ShowCounter;
        // Put away while another scene shows, the screens may have missed a change of the balance.
        if (CoinManager.Instance is not null)
            ShowCoins(session.Coins);
    }

    protected override void OnDisabled()
    {
        GameManager.GameStateChanged -= GameManager_GameStateChanged;
        var session = Session;
        session.ScoreUpdated -= OnScoreUpdated;
        session.CoinsChanged -= ShowCoins;
        session.ProgressChanged -= ShowProgress;
        session.LevelStarted -= HideCounter;
        session.PresentationStarted -= ShowCounter;
    }

    /// <summary>The coin label shows the balance.</summary>
    public void ShowCoins(int coins)
    {
        if (MoneyScore is not null)
            MoneyScore.Text = Number(coins);
    }

    protected override void OnFirstFrame()
    {
        scoreAnimator = AllCount?.Owner.GetComponent<AnimationPlayer>();
        ShowStartUI();
    }

    private void GameManager_GameStateChanged(GameState newState, GameState oldState)
    {
        if (newState == GameState.GameOver)
            Invoke(nameof(ShowGameOverUI), 1f);
        else if (newState == GameState.Playing)
            ShowGameUI();
    }

    private GameSession Session => GameSession.Of(Engine);

    /// <summary>The tap counter follows the judge.</summary>
    private void ShowProgress(int tapped, int level)
    {
        if (countText is not null)
            countText.Text = Progress(tapped, level);
    }

    // The counter hides while a level's sequence is drawn and comes back as it begins to show.
    private void HideCounter(int level)
    {
        if (GameManager.Instance?.showRemainedTilesCount == true)
            countText?.Owner.SetActive(false);
    }

    private void ShowCounter()
    {
        if (GameManager.Instance?.showRemainedTilesCount == true)
            countText?.Owner.SetActive(true);
    }

    /// <summary>Play changed the score: the label pops and shows it.</summary>
    private void OnScoreUpdated(int newScore)
    {
        scoreAnimator?.Play("NewScore");
        if (AllCount is not null)
            AllCount.Text = Number(newScore);
    }

    public void ShowStartUI()
    {
        ad?.SetActive(true);
        if (ShopItems is not null)
            ShopItems.Size = ShopItemsStartSize;
        StopButton?.SetActive(false);
        ShopUI?.SetActive(false);
        settingsUI?.SetActive(false);
        gamePlay?.SetActive(false);
        mouseCheck?.SetActive(false);
        title?.SetActive(true);
        tapToStart?.SetActive(true);
        menuButtons?.SetActive(true);
        reStartBtn?.SetActive(false);
        ShopView?.SetActive(true);
        MoneyHeader?.SetActive(true);
        SetButton(ShopScoreUpButton, false);
        SetButton(ShopHintButton, false);
        SetButton(ShopReViewButton, false);
        FinalScoreText?.SetActive(false);
        GameOverText?.SetActive(false);
        if (AllCount is not null)
            AllCount.Text = "0";
        LifePlusButtonOffUI();
        GameTrace.Screen(Engine, "start");
    }

    public void ShowGameUI()
    {
        SetButton(ShopScoreUpButton, true);
        SetButton(ShopHintButton, true);
        SetButton(ShopReViewButton, true);
        ad?.SetActive(false);
        if (ShopItems is not null)
            ShopItems.Size = ShopItemsPlaySize;
        StopButton?.SetActive(true);
        MoneyHeader?.SetActive(true);
        gamePlay?.SetActive(true);
        mouseCheck?.SetActive(true);
        title?.SetActive(false);
        AllCount?.Owner.SetActive(true);
        ShopView?.SetActive(true);
        LifePlusButtonOffUI();
        if (GameManager.Instance?.showRemainedTilesCount == true)
            countText?.Owner.SetActive(true);
        tapToStart?.SetActive(false);
        menuButtons?.SetActive(false);
        reStartBtn?.SetActive(false);
        GameTrace.Screen(Engine, "play");
    }

    public void ShowGameOverUI() => StartRoutine(CRShowGameOverUI());

    private IEnumerator<Wait> CRShowGameOverUI()
    {
        MoneyHeader?.SetActive(false);
        gamePlay?.SetActive(false);
        mouseCheck?.SetActive(false);
        StopButton?.SetActive(false);
        title?.SetActive(false);
        AllCount?.Owner.SetActive(false);
        ShopView?.SetActive(false);
        tapToStart?.SetActive(false);
        ShopUI?.SetActive(false);
        settingsUI?.SetActive(false);
        countText?.Owner.SetActive(false);
        reStartBtn?.SetActive(true);
        menuButtons?.SetActive(true);
        var final = FinalScoreText?.GetComponent<Label>();
        if (final is not null)
            final.Text = Number(Session.Score);
        FinalScoreText?.SetActive(true);
        GameOverText?.SetActive(true);
        GameTrace.Screen(Engine, "gameover");
        yield return Wait.NextFrame;
    }

    private static void SetButton(Button? button, bool on)
    {
        if (button is not null)
            button.Enabled = on;
    }

    // Button actions.

    public void PrepareNextGame() => GameManager.Instance?.PrepareNextGame();

    public void StartGame() => GameManager.Instance?.StartGame();

    public void EndGame() => GameManager.Instance?.GameOver();

    public void RestartGame()
    {
        GameManager.Instance?.RestartGame();
        ShowStartUI();
    }

    public void ShowSettingsUI()
    {
        settingsUI?.SetActive(true);
        UpdateMuteButtons();
    }

    public void HideSettingsUI() => settingsUI?.SetActive(false);

    public void HideShopUI() => ShopUI?.SetActive(false);

    public void SkinShopUI_Click() => SkinShop?.SetActive(true);

    /// <summary>Goes to the picture-set scene behind the same fade as every other scene change.</summary>
    public void ShowCharacterSelectionScene()
    {
        var fader = SceneFader.Of(Engine);
        if (fader is null)
            Engine.LoadScene(MnemoGame.CharacterSelectionScene);
        else
            fader.FadeTo(MnemoGame.CharacterSelectionScene);
    }

    public void ToggleSound()
    {
        SoundManager.Instance?.ToggleMute();
        UpdateMuteButtons();
    }

    public void ToggleMusic() => SoundManager.Instance?.ToggleMusic();

    public void ButtonClick_Sound()
    {
        var sounds = SoundManager.Instance;
        sounds?.PlaySound(sounds.button, true, 1f);
    }

    public void RateApp() => ShellActions.RateApp(Engine);

    public void AppQuit() => ShellActions.Quit(Engine);

    // The settings panel owns its sound buttons; the screen manager keeps the references for the others.
    private void UpdateMuteButtons() => settingsUI?.GetComponent<SettingsPanel>()?.ShowSound();
}
