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

    private static float Interpolate(float a, float b, float f) => a + (b - a) * Math.Clamp(f, 0f, 1f);

    private IEnumerator<Wait> ScaleChangeOnClick(SceneObject plane, bool isTrue)
    {
        foreach (var wait in ShrinkAndGrow(plane, 0.1f, 0.1f))
            yield return wait;
        SetScale(plane, 1f);

        var sounds = SoundManager.Instance;
        if (isTrue)
        {
            sounds?.PlaySound(sounds.correct, true, 1f);
            if (_unpaid > 0)
                PayCorrectTap();
            yield break;
        }
        var shake = Shake;
        shake?.Play("Shaking");
        Session.Miss();
        sounds?.PlaySound(sounds.wrong, true, 1f);
        var image = plane.GetComponent<Image>();
        if (image is not null)
            image.Color = Tuning.WrongColor;
        yield return Wait.ForSeconds(0.1f);
        if (shake is not null)
            shake.Enabled = false;
        // Read after the shake: a life bought meanwhile (the game paused) keeps the game going.
        if (Session.Lives <= 0)
        {
            pickRandom!.canClick = false;
            Invoke(nameof(Die), 0.8f);
        }
    }

    private static void SetScale(SceneObject obj, float s) => obj.LocalScale = new Vector3(s, s, s);

    private IEnumerator<Wait> SetDefaultSprite(Image img, bool scaleEffect, float delay)
    {
        yield return Wait.ForSeconds(delay);
        img.Picture = Tuning.BackPicture;
        img.Color = Tuning.BackColor;
        HideWrongMark(img.Owner);
        if (scaleEffect)
            StartRoutine(CRScaleAnim());
    }

    /// <summary>The judge's pulse on its own object: 1 s down to half size, 0.5 s back.</summary>
    private IEnumerator<Wait> CRScaleAnim() => ShrinkAndGrow(Owner, 1.0f, 0.5f).GetEnumerator();

    /// <summary>
    /// One step a frame: from full scale towards half over <paramref name="shrink"/> seconds, then from
    /// the current scale back towards full over <paramref name="grow"/> seconds.
    /// </summary>
    private IEnumerable<Wait> ShrinkAndGrow(SceneObject target, float shrink, float grow)
    {
        var t = 0f;
        do
        {
            t += Time.DeltaTime;
            SetScale(target, Interpolate(1f, 0.5f, t / shrink));
            yield return Wait.NextFrame;
        }
        while (t < shrink);
        t = 0f;
        do
        {
            t += Time.DeltaTime;
            SetScale(target, Interpolate(target.LocalScale.X, 1f, t / grow));
            yield return Wait.NextFrame;
        }
        while (t < grow);
    }
}
