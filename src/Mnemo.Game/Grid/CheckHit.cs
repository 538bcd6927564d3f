using System.Numerics;
using Mnemo.Game.Audio;
using Mnemo.Game.Model;
using Mnemo.Platform.Animation;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Grid;

/// <summary>
/// The tap judge. Every frame it first checks whether the level is complete; if not, it judges a
/// touch that began this frame against the next tile of the sequence. A correct tap reveals the
/// tile and, when its click routine ends, scores a point and a coin; a wrong one shakes the grid
/// and costs a life and a point.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class CheckHit : Script
{
    public const string GridTag = "GameTiles";

    private static readonly EngineEvent<Action> _levelFailed = new();
    private static readonly EngineEvent<Action> _levelCompleted = new();

    /// <summary>Raised by <see cref="Die"/> when the lives have run out, to the listeners of this engine.</summary>
    public static event Action? LevelFailed
    {
        add => _levelFailed.Add(value);
        remove => _levelFailed.Remove(value);
    }

    /// <summary>Raised by the level reset, when the next level's sequence may be drawn, to the listeners of this engine.</summary>
    public static event Action? LevelCompleted
    {
        add => _levelCompleted.Add(value);
        remove => _levelCompleted.Remove(value);
    }

    /// <summary>The cross shown on a wrongly tapped tile until it turns face down (set in the scene).</summary>
    public SceneObject? wrongMark;

    /// <summary>The grid's shake (on the object tagged "GameTiles"), handed over by the scene.</summary>
    public AnimationPlayer? GridShake { get; set; }

    /// <summary>The shake while the grid shows; none while it is hidden.</summary>
    private AnimationPlayer? Shake => GridShake is { Owner.ActiveInHierarchy: true } shake ? shake : null;

    /// <summary>The tiles' timings, pictures and colours, handed over by the scene.</summary>
    public GridTuning Tuning { get; set; } = new();

    /// <summary>The collider layers the tap test sees (the tiles). Set in the scene.</summary>
    public int layer = -1;

    /// <summary>Tiles tapped correctly so far in this level: the position of the next expected tile (the session's).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public int count
    {
        get => Session.Tapped;
        set => Session.Tapped = value;
    }

    /// <summary>The length of the current sequence: the level number (the session's).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public int numberOfHit
    {
        get => Session.Level;
        set => Session.Level = value;
    }

    private PickRandom? pickRandom;

    /// <summary>Correct taps whose click routine has not yet scored them.</summary>
    private int _unpaid;

    // Made with the scene: quick taps overlap their squeezes, flips and pulses, and the first game's
    // busy frames then allocate nothing either.
    protected override void OnCreated()
    {
        _squeezes.Reserve(4);
        _flipBacks.Reserve(8);
        _pulses.Reserve(8);
        PrepareInvoke(nameof(ResetLevel));
        PrepareInvoke(nameof(Die));
    }

    protected override void OnFirstFrame() => pickRandom = GetComponent<PickRandom>();

    /// <summary>
    /// A game left or ended stops the click routines midway: whatever correct tap they still owe is
    /// scored and paid now, so that no tap judged correct goes without its point and coin, and every
    /// tile turns face down at full size, so that the next game starts with the backs showing.
    /// </summary>
    protected override void OnDisabled()
    {
        SettleTaps();
        if (pickRandom is { } sequence && Array.TrueForAll(sequence.pics, t => !t.IsDestroyed))
            sequence.ResetBack();
        SetScale(Owner, 1f);
        HideWrongMark();
    }

    /// <summary>Scores and pays every correct tap whose click routine has not done so yet.</summary>
    public void SettleTaps()
    {
        while (_unpaid > 0)
            PayCorrectTap();
    }

    private void PayCorrectTap()
    {
        _unpaid--;
        Session.PayCorrectTap();
    }

    private GameSession Session => GameSession.Of(Engine);

    protected override void OnFrame() => ScreenMouseRay();

    /// <summary>The per-frame judge: input and animation here, the verdict from the session.</summary>
    public void ScreenMouseRay()
    {
        pickRandom ??= GetComponent<PickRandom>();
        if (pickRandom is null)
            return;
        var session = Session;
        if (session.LevelDone)
        {
            session.NextLevel();
            pickRandom.canClick = false;
            Invoke(nameof(ResetLevel), Tuning.ResetLevel);
            return;
        }
        if (!Engine.Input.PointerPressedThisFrame)
            return;
        var point = Engine.PointerWorldPosition;
        var hit = Engine.LineCast(point, point, layer);
        if (hit is null || hit.Owner.Tag != SetUp.TileTag || !pickRandom.canClick)
            return;
        var tile = hit.Owner;
        var changePic = tile.GetComponent<ChangePic>();
        var shown = changePic is { Enabled: true };
        var verdict = session.Judge(shown ? Array.IndexOf(pickRandom.pics, tile) : -1, shown);
        GameTrace.Tap(Engine, changePic?.TileIndex ?? -1, verdict == TapVerdict.Correct);
        if (verdict == TapVerdict.Correct)
            CorrectTap(tile, point);
        else
            WrongTap(tile);
    }

    private void CorrectTap(SceneObject tile, Vector2 point)
    {
        var tuning = Tuning;
        _unpaid++;
        tuning.Particle?.SetActive(false);
        StartRoutine(ScaleChangeOnClick(tile, true));
        if (tuning.Particle is { } particle)
        {
            particle.SetActive(true);
            particle.WorldPosition = new Vector3(point.X, point.Y, 0);
        }
        var image = tile.GetComponent<Image>();
        if (image is not null)
        {
            image.Picture = tuning.PictureFor(count - 1);
            image.Color = tuning.OpenedColor;
            StartRoutine(SetDefaultSprite(image, true, tuning.ChangePicAfter));
        }
    }

    private void WrongTap(SceneObject tile)
    {
        var shake = Shake;
        if (shake is not null)
            shake.Enabled = true;
        var image = tile.GetComponent<Image>();
        if (image is not null)
        {
            // The miss shows at once, in red and with a cross, so it does not rest on colour alone.
            image.Color = Tuning.WrongColor;
            StartRoutine(SetDefaultSprite(image, true, Tuning.ChangePicAfter));
        }
        ShowWrongMark(tile);
        StartRoutine(ScaleChangeOnClick(tile, false));
    }

    private void ShowWrongMark(SceneObject tile)
    {
        if (wrongMark is null)
            return;
        wrongMark.SetParent(tile, keepWorldPosition: false);
        wrongMark.LocalPosition = Vector3.Zero;
        wrongMark.SetActive(true);
    }

    private void HideWrongMark(SceneObject? tile = null)
    {
        if (wrongMark is { ActiveSelf: true } && (tile is null || wrongMark.Parent == tile))
            wrongMark.SetActive(false);
    }

    /// <summary>Ends the game: the judge stops, then <see cref="LevelFailed"/> is raised.</summary>
    public void Die()
    {
        Owner.SetActive(false);
        _levelFailed.Of(Engine)?.Invoke();
    }

    private void ResetLevel()
    {
        pickRandom?.ResetBack();
        HideWrongMark();
        _levelCompleted.Of(Engine)?.Invoke();
        var sounds = SoundManager.Instance;
        sounds?.PlaySound(sounds.levelComplete, true, 1f);
    }

    private void DeactiveParticle() => Tuning.Particle?.SetActive(false);

    // A tap starts a squeeze of its tile, a flip back and later the judge's pulse: these routines come
    // from pools (see PooledRoutine), so that a tap allocates nothing.
    private readonly RoutinePool<TapSqueeze> _squeezes = new();
    private readonly RoutinePool<FlipBack> _flipBacks = new();
    private readonly RoutinePool<Pulse> _pulses = new();

    /// <summary>The tapped tile's squeeze; then a correct tap sounds and scores, a wrong one shakes the grid and costs a life.</summary>
    private IEnumerator<Wait> ScaleChangeOnClick(SceneObject plane, bool isTrue) => _squeezes.Get().For(this, plane, isTrue);

    /// <summary>The tapped tile turns face down after <paramref name="delay"/>; then the judge pulses.</summary>
    private IEnumerator<Wait> SetDefaultSprite(Image img, bool scaleEffect, float delay) => _flipBacks.Get().For(this, img, scaleEffect, delay);

    /// <summary>The judge's pulse on its own object: 1 s down to half size, 0.5 s back.</summary>
    private IEnumerator<Wait> CRScaleAnim() => _pulses.Get().For(Time, new ShrinkAndGrow(Owner, 1.0f, 0.5f));

    private static void SetScale(SceneObject obj, float s) => obj.LocalScale = new Vector3(s, s, s);

    /// <summary>What a correct tap does once its squeeze is over.</summary>
    private void CorrectTapSettled()
    {
        var sounds = SoundManager.Instance;
        sounds?.PlaySound(sounds.correct, true, 1f);
        if (_unpaid > 0)
            PayCorrectTap();
    }

    /// <summary>What a wrong tap does once its squeeze is over, before the shake stops; returns the shake.</summary>
    private AnimationPlayer? WrongTapSettled(SceneObject plane)
    {
        var sounds = SoundManager.Instance;
        var shake = Shake;
        shake?.Play("Shaking");
        Session.Miss();
        sounds?.PlaySound(sounds.wrong, true, 1f);
        var image = plane.GetComponent<Image>();
        if (image is not null)
            image.Color = Tuning.WrongColor;
        return shake;
    }

    /// <summary>The shake is over: the game ends if no life is left.</summary>
    private void WrongTapShaken(AnimationPlayer? shake)
    {
        if (shake is not null)
            shake.Enabled = false;
        // Read after the shake: a life bought meanwhile (the game paused) keeps the game going.
        if (Session.Lives <= 0)
        {
            pickRandom!.canClick = false;
            Invoke(nameof(Die), 0.8f);
        }
    }

    private void TurnFaceDown(Image img)
    {
        img.Picture = Tuning.BackPicture;
        img.Color = Tuning.BackColor;
        HideWrongMark(img.Owner);
    }

    private sealed class TapSqueeze : PooledRoutine<TapSqueeze>
    {
        private CheckHit _judge = null!;
        private SceneObject _plane = null!;
        private bool _isTrue;
        private ShrinkAndGrow _squeeze;
        private AnimationPlayer? _shake;

        public TapSqueeze For(CheckHit judge, SceneObject plane, bool isTrue)
        {
            _judge = judge;
            _plane = plane;
            _isTrue = isTrue;
            _squeeze = new ShrinkAndGrow(plane, 0.1f, 0.1f);
            return this;
        }

        protected override bool Step()
        {
            if (Phase == 0)
            {
                if (_squeeze.Next(_judge.Time.DeltaTime))
                {
                    Current = Wait.NextFrame;
                    return true;
                }
                SetScale(_plane, 1f);
                if (_isTrue)
                {
                    _judge.CorrectTapSettled();
                    return false;
                }
                _shake = _judge.WrongTapSettled(_plane);
                Phase = 1;
                Current = Wait.ForSeconds(0.1f);
                return true;
            }
            _judge.WrongTapShaken(_shake);
            return false;
        }

        protected override void Clear()
        {
            _judge = null!;
            _plane = null!;
            _shake = null;
        }
    }

    private sealed class FlipBack : PooledRoutine<FlipBack>
    {
        private CheckHit _judge = null!;
        private Image _image = null!;
        private bool _scaleEffect;
        private float _delay;

        public FlipBack For(CheckHit judge, Image image, bool scaleEffect, float delay)
        {
            _judge = judge;
            _image = image;
            _scaleEffect = scaleEffect;
            _delay = delay;
            return this;
        }

        protected override bool Step()
        {
            if (Phase++ == 0)
            {
                Current = Wait.ForSeconds(_delay);
                return true;
            }
            _judge.TurnFaceDown(_image);
            if (_scaleEffect)
                _judge.StartRoutine(_judge.CRScaleAnim());
            return false;
        }

        protected override void Clear()
        {
            _judge = null!;
            _image = null!;
        }
    }

    private sealed class Pulse : PooledRoutine<Pulse>
    {
        private ShrinkAndGrow _squeeze;
        private GameTime _time = null!;

        public Pulse For(GameTime time, ShrinkAndGrow squeeze)
        {
            _time = time;
            _squeeze = squeeze;
            return this;
        }

        protected override bool Step()
        {
            if (!_squeeze.Next(_time.DeltaTime))
                return false;
            Current = Wait.NextFrame;
            return true;
        }

        protected override void Clear()
        {
            _squeeze = default;
            _time = null!;
        }
    }
}
