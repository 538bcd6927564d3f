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

    private ScreenParts? _parts;
    private Button? _scoreUpButton, _hintButton, _reviewButton;

    /// <summary>Takes over what the scene built for the screens; the members below of the design's names read from it.</summary>
    internal void HandOver(ScreenParts parts)
    {
        _parts = parts;
        var held = parts.Play.PowerUps;
        (_scoreUpButton, _hintButton, _reviewButton) = (held.ScoreUp.GetComponent<Button>(), held.Hint.GetComponent<Button>(), held.Review.GetComponent<Button>());
    }

    /// <summary>The shop as the scene built it (the offers' forms).</summary>
    internal BuiltShop? Shop => _parts?.Shop;

    public SceneObject? MoneyHeader => _parts?.Header.Root;
    public SceneObject? StopButton => _parts?.Play.Stop;
    public SceneObject? title => _parts?.Start.Title;
    public Label? AllCount => _parts?.Play.Score;
    public SceneObject? tapToStart => _parts?.Start.TapToStart;
    public SceneObject? menuButtons => _parts?.MenuButtons;
    public SceneObject? settingsUI => _parts?.Settings;

    /// <summary>The sound-on button of the settings panel (the sound manager's indicator).</summary>
    public SceneObject? soundOnBtn => SoundManager.Instance?.SoundOn;

    /// <summary>The sound-off button of the settings panel (the sound manager's indicator).</summary>
    public SceneObject? soundOffBtn => SoundManager.Instance?.SoundOff;
    public SceneObject? FinalScoreText => _parts?.GameOver.FinalScore;
    public SceneObject? GameOverText => _parts?.GameOver.Caption;
    public SceneObject? gamePlay => _parts?.Play.Root;
    public SceneObject? mouseCheck => _parts?.Play.TurnCue;
    public Label? countText => _parts?.Play.Counter;
    public Label? MoneyScore => _parts?.Header.Coins;
    public Label? ID => _parts?.Header.PlayerName;
    public SceneObject? ShopUI => _parts?.Shop.Root;
    public Label? LifeText => _parts?.Play.LifeText;
    public Image? Life1 => _parts?.Play.Hearts[0];
    public Image? Life2 => _parts?.Play.Hearts[1];
    public Image? Life3 => _parts?.Play.Hearts[2];
    public SceneObject? LifePlusButton => _parts?.Shop.Life.On;
    public SceneObject? LifePlusButtonOff => _parts?.Shop.Life.Off;
    public SceneObject? ScoreUpButton => _parts?.Shop.ScoreUp.On;
    public SceneObject? ScoreUpButtonOff => _parts?.Shop.ScoreUp.Off;
    public SceneObject? HintButton => _parts?.Shop.Hint.On;
    public SceneObject? HintButtonOff => _parts?.Shop.Hint.Off;
    public SceneObject? ReViewButton => _parts?.Shop.Review.On;
    public SceneObject? ReViewButtonOff => _parts?.Shop.Review.Off;
    public SceneObject? ShopView => _parts?.Play.PowerUps.Bar;
    public SceneObject? ShopScoreUp => _parts?.Play.PowerUps.ScoreUp;
    public SceneObject? ShopHint => _parts?.Play.PowerUps.Hint;
    public bool ShopHintB;
    public SceneObject? ShopReView => _parts?.Play.PowerUps.Review;
    public bool ShopReViewB;
    public Button? ShopScoreUpButton => _scoreUpButton;
    public Button? ShopHintButton => _hintButton;
    public Button? ShopReViewButton => _reviewButton;
    public SceneObject? ShopItems => _parts?.Shop.Items;
    public SceneObject? ad => _parts?.Shop.Ad;
    public SceneObject? SkinShop => _parts?.SkinShop;
    public SceneObject? reStartBtn => _parts?.GameOver.Restart;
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
        {
            // In play the balance climbs and the tap counter counts: their texts are made now, so that play allocates nothing.
            LabelText.PrepareFrom(Session.Coins);
            LabelText.PrepareProgress(CounterLevelsMade);
            ShowGameUI();
        }
    }

    private GameSession Session => GameSession.Of(Engine);

    /// <summary>The levels whose counter texts are made at a game's start: more than most games reach.</summary>
    private const int CounterLevelsMade = 30;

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
