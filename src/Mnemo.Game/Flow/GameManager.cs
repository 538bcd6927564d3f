using Mnemo.Game.Audio;
using Mnemo.Game.Economy;
using Mnemo.Game.Grid;
using Mnemo.Game.Localization;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Flow;

/// <summary>
/// Runs each game from the start screen to game over: the state machine, the tuning settings that
/// the grid reads, and the flow operations (prepare, countdown, play, game over, restart). It also
/// holds the picture sets and the skin shop's controls (see GameManager.Skins.cs).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed partial class GameManager : Script
{
    private static readonly EngineLocal<GameManager> _instance = new();

    /// <summary>The one of the engine running the game (see <see cref="Engine.Current"/>).</summary>
    public static GameManager? Instance => _instance.Current;

    private static readonly EngineEvent<Action<GameState, GameState>> _gameStateChanged = new();

    /// <summary>Raised with (new state, old state) whenever the state really changes, to the listeners of this engine.</summary>
    public static event Action<GameState, GameState>? GameStateChanged
    {
        add => _gameStateChanged.Add(value);
        remove => _gameStateChanged.Remove(value);
    }

    private GameState _gameState = GameState.Prepare;

    /// <summary>What the grid reads at the moment of use; the fields below of the design's names forward to it.</summary>
    public GridTuning Tuning { get; } = new();

    // Gameplay tuning, read at the moment of use.
    public int targetFrameRate = 30;
    public float gridEdgeSize { get => Tuning.EdgeSize; set => Tuning.EdgeSize = value; }
    public float space { get => Tuning.Space; set => Tuning.Space = value; }
    public float disappearTime { get => Tuning.DisappearTime; set => Tuning.DisappearTime = value; }
    public float appearAfter { get => Tuning.AppearAfter; set => Tuning.AppearAfter = value; }
    public float changePicAfter { get => Tuning.ChangePicAfter; set => Tuning.ChangePicAfter = value; }
    public float resetLevel { get => Tuning.ResetLevel; set => Tuning.ResetLevel = value; }
    public Color4 wrongSelectionColor { get => Tuning.WrongColor; set => Tuning.WrongColor = value; }

    /// <summary>Whether to show the number of unopened tiles.</summary>
    public bool showRemainedTilesCount = true;

    // Pictures.
    public Picture? defaultSprite { get => Tuning.BackPicture; set => Tuning.BackPicture = value; }
    public Color4 defaultSpriteColor { get => Tuning.BackColor; set => Tuning.BackColor = value; }
    public Color4 openedSpriteColor { get => Tuning.OpenedColor; set => Tuning.OpenedColor = value; }

    // Scene references. The judge and the sequence sit on this object's first child; they are
    // reached through these references, never by child index, so the scene may grow around them.
    public CheckHit? checkHit;
    public PickRandom? pickRandom;
    public SceneObject? checkParticle { get => Tuning.Particle; set => Tuning.Particle = value; }
    private GameScreens? _screens;
    private AnimationPlayer? animator;

    /// <summary>Takes over the screens the scene built; the members below of the design's names read from them.</summary>
    internal void HandOver(GameScreens screens) => _screens = screens;

    public SceneObject? HeaderShop => _screens?.HeaderShop;
    public SceneObject? AllCanvas => _screens?.AllCanvas;
    public SceneObject? CountDownGameObject => _screens?.CountdownRoot;

    /// <summary>The countdown's animation (on "CountDownImage").</summary>
    public AnimationPlayer? Countdown => _screens?.Countdown;

    /// <summary>Raised when the lives have run out, just before the game-over screen (the score is reported here).</summary>
    public event Action? LivesRanOut;

    /// <summary>True while the player plays as a guest; guests cause no cloud writes.</summary>
    public bool Anoymous;

    public GameState GameState
    {
        get => _gameState;
        private set
        {
            if (value == _gameState)
                return;
            var old = _gameState;
            _gameState = value;
            GameTrace.State(Engine, value, old);
            _gameStateChanged.Of(Engine)?.Invoke(value, old);
        }
    }

    protected override void OnCreated()
    {
        LoadSkins();
        Singleton.Claim(this, _instance);
    }

    protected override void OnEnabled()
    {
        CheckHit.LevelFailed += PlayerController_PlayerDied;
        CoinManager.CoinsUpdated += RefreshSkinBuyButtons;
    }

    protected override void OnDisabled()
    {
        CheckHit.LevelFailed -= PlayerController_PlayerDied;
        CoinManager.CoinsUpdated -= RefreshSkinBuyButtons;
    }

    protected override void OnDestroyed()
    {
        Recorder?.GameAbandoned();
        Singleton.Release(this, _instance);
    }

    protected override void OnFirstFrame()
    {
        Engine.TargetFrameRate = targetFrameRate;
        ScoreManager.Instance?.Reset();
        LifeManager.Instance?.Reset();
        animator = Countdown;
        // Every coin earned in play changes the skin shop's "N more coins needed": its texts are made here, at the load.
        GameTexts.Of(Engine).PrepareNumbers(CoinsNeededText, 1, SkinPrice);
        PrepareGame();
    }

    public void PrepareGame()
    {
        HeaderShop?.SetActive(true);
        GameState = GameState.Prepare;
    }

    /// <summary>The host's recorder of games, if it has one (it also seeds each game).</summary>
    private IGameRecorder? Recorder => Engine.Services.Get<IGameRecorder>();

    public void PrepareNextGame()
    {
        // First of all: the host reseeds the random source for the game that starts here.
        Recorder?.GameStarting(StartCapture.Of(Engine));
        if (animator is not null)
            animator.Enabled = true;
        HeaderShop?.SetActive(true);
        CountDownGameObject?.SetActive(true);
        AllCanvas?.SetActive(false);
        GameState = GameState.PrepareNext;
    }

    public void StartGame()
    {
        // The judge (and the sequence beside it) runs exactly while a game is played.
        checkHit?.Owner.SetActive(true);
        GameState = GameState.Playing;
        CountDownGameObject?.SetActive(false);
        AllCanvas?.SetActive(true);
        var sounds = SoundManager.Instance;
        if (sounds?.background.clip is not null)
            sounds.PlayMusic(sounds.background, true);
    }

    public void GameOver()
    {
        HeaderShop?.SetActive(false);
        var sounds = SoundManager.Instance;
        if (sounds is not null)
        {
            if (sounds.background.clip is not null)
                sounds.StopMusic();
            sounds.PlaySound(sounds.gameOver, true, 1f);
        }
        checkHit?.Owner.SetActive(false);
        GameState = GameState.GameOver;
        Recorder?.GameEnded(ScoreManager.Instance?.Score ?? 0);
    }

    public void RestartGame()
    {
        if (checkHit is not null)
            checkHit.numberOfHit = 0;
        Engine.TargetFrameRate = targetFrameRate;
        ScoreManager.Instance?.Reset();
        LifeManager.Instance?.Reset();
        PrepareGame();
    }

    /// <summary>
    /// Leaves the game being played (retry or menu from the pause panel): no score is reported and no
    /// game-over screen shows; the player stands at the start of a new game, coins kept.
    /// </summary>
    public void AbandonGame()
    {
        Recorder?.GameAbandoned();
        checkHit?.Owner.SetActive(false);
        SoundManager.Instance?.StopMusic();
        CountDownGameObject?.SetActive(false);
        AllCanvas?.SetActive(true);
        RestartGame();
    }

    private void PlayerController_PlayerDied()
    {
        LivesRanOut?.Invoke();
        GameOver();
    }
}
