using Mnemo.Game.Economy;
using Mnemo.Game.Flow;
using Mnemo.Game.Localization;
using Mnemo.Game.Online;
using Mnemo.Game.Screens;
using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Game.Replays;

/// <summary>
/// Plays a recorded game on an engine, one frame a <see cref="Step"/>: first the start screen comes
/// up as in any game (a fixed number of frames, long enough for the fade), then the state the game
/// began with is put back, the start frame runs on the recorded clock with the start control's
/// action, and every recorded frame follows with its time step and input. The engine must have
/// been made with <see cref="StartState.Preferences"/> of the log; the session installs the game.
/// </summary>
public sealed class ReplaySession : IGameRecorder
{
    /// <summary>Frames of the start screen before the game starts: the scene's fade-in takes one second.</summary>
    public const int LeadInFrames = 45;

    private readonly Engine _engine;
    private readonly bool _ownsViewport;
    private int _leadIn;
    private int _next;
    private bool _started;

    /// <param name="ownsViewport">
    /// Whether the session sets the camera's viewport to the orientation each frame was played in
    /// (headless); a window keeps its own and is opened in the game's orientation instead.
    /// </param>
    public ReplaySession(Engine engine, GameLog log, GameSettings? settings = null, bool ownsViewport = true, Language language = Language.English)
    {
        _engine = engine;
        _ownsViewport = ownsViewport;
        Log = log;
        MnemoGame.Install(engine, OfflineServices.Create(), settings ?? new GameSettings(), new LanguageChoice(language, language));
        engine.Services.Set<IGameRecorder>(this);
        if (ownsViewport)
            engine.Camera.ViewportSize = Engine.ViewportFor(Shape);
        MnemoGame.Start(engine);
    }

    public GameLog Log { get; }

    /// <summary>The shape of the window the game began in (a window host shows it that way).</summary>
    public WindowShape Shape => Log.Frames.Count > 0 ? Log.Frames[0].Shape : WindowShape.Portrait;

    /// <summary>The shape of the window the next frame was played in (that of the last once the log has run out).</summary>
    public WindowShape NextShape => Log.Frames.Count == 0 ? WindowShape.Portrait : Log.Frames[Math.Min(_next, Log.Frames.Count - 1)].Shape;

    /// <summary>Whether the lead-in is over and the recorded game has begun (its start frame included).</summary>
    public bool Started => _started;

    /// <summary>Whether the replayed game has reached game over.</summary>
    public bool Ended { get; private set; }

    /// <summary>The recorded frame at which the replay reached game over (1 for the first), or 0.</summary>
    public int EndedAtFrame { get; private set; }

    /// <summary>The score the replay reached at game over.</summary>
    public long Score { get; private set; }

    /// <summary>Whether there is nothing more to play: game over, or the log has run out.</summary>
    public bool Finished => Ended || _next >= Log.Frames.Count && _started;

    /// <summary>How far the replay is through the recorded frames, 0 to 1.</summary>
    public float Progress => Log.Frames.Count == 0 ? 1 : (float)_next / Log.Frames.Count;

    /// <summary>Runs one frame; false once there is nothing more to play.</summary>
    public bool Step()
    {
        if (Finished)
            return false;
        if (_leadIn < LeadInFrames)
        {
            _leadIn++;
            _engine.Tick(InputFrame.Idle(1f / 30f, Shape));
            // Someone watching sees the game's start screen, not the sign-in choices it opens behind.
            if (_leadIn == 1)
            {
                _engine.MakeCurrent();
                GameManager.Instance?.Owner.GetComponent<SignInOnClick>()?.loginCanvas?.SetActive(false);
            }
            return true;
        }
        if (!_started)
        {
            StartState.Apply(_engine, Log.State);
            _started = true;
            _engine.TickStart(Log.Start, () => UIManager.Instance?.PrepareNextGame());
            return true;
        }
        var frame = Log.Frames[_next++];
        if (_ownsViewport && _engine.Camera.Shape != frame.Shape)
            _engine.Camera.ViewportSize = Engine.ViewportFor(frame.Shape);
        _engine.Tick(in frame);
        return !Finished;
    }

    /// <summary>The coins, lives and level now.</summary>
    public (int Coins, int Lives, int Level) Standing
    {
        get
        {
            _engine.MakeCurrent();
            return (CoinManager.Instance?.Coins ?? 0, LifeManager.Instance?.LifeScore ?? 0,
                GameManager.Instance?.checkHit?.numberOfHit ?? 0);
        }
    }

    void IGameRecorder.GameStarting(IReadOnlyDictionary<string, long> state) => _engine.Random.Reseed(Log.Seed);

    void IGameRecorder.GameEnded(long score)
    {
        if (Ended || !_started)
            return;
        Ended = true;
        EndedAtFrame = _next;
        Score = score;
    }

    void IGameRecorder.GameAbandoned()
    {
    }
}
