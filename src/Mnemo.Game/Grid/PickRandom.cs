using System.Numerics;
using Mnemo.Game.Model;
using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Grid;

/// <summary>
/// Decides which tiles the player must remember and shows them: at every level start it slides the
/// grid out and back in, draws a fresh sequence as long as the level, and lights its tiles one by
/// one. Also the hint (show the next expected tile) and the replay (show the whole sequence again).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "Its fields keep the names the game's design gives them.")]
public sealed class PickRandom : Script
{
    private bool _canClick;

    /// <summary>The sequence store: entries 0 to numberOfHit − 1 are the tile indices of the current sequence (the session's).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public int[] z => GameSession.Of(Engine).Sequence;

    /// <summary>The tiles; entry k is tile k.</summary>
    public SceneObject[] pics = Array.Empty<SceneObject>();

    /// <summary>The grid's container, which the level-start slide moves. Set in the scene.</summary>
    public SceneObject? groupObject;

    /// <summary>The tiles' timings, pictures and colours, handed over by the scene.</summary>
    public GridTuning Tuning { get; set; } = new();

    /// <summary>The grid builder. Set in the scene.</summary>
    public SetUp? setUp;

    private Vector3 leaveStartPoint;
    private Vector3 leaveEndPoint;
    private Vector3 comeBackStartPoint;
    private Vector3 comeBackEndPoint;
    private bool _pointsSet;
    private float _leaveX = 1000;
    private float _comeBackX = -1368;

    /// <summary>Reduced motion: the level-start slide keeps its time but the grid stays where it is.</summary>
    public bool slideInPlace;

    /// <summary>How many tiles of the sequence the running presentation has shown.</summary>
    public int countPics;

    /// <summary>Until when (game time) a hinted tile still shows; a replay waits for it.</summary>
    private double _hintShowingUntil;

    /// <summary>Whether the judge accepts taps.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public bool canClick
    {
        get => _canClick;
        set
        {
            if (_canClick == value)
                return;
            _canClick = value;
            GameTrace.Taps(Engine, value);
        }
    }

    private CheckHit Judge => GetComponent<CheckHit>()!;

    protected override void OnCreated()
    {
        _slides.Reserve(1);
        PrepareInvoke(nameof(NodeAppear));
    }

    protected override void OnEnabled()
    {
        CheckHit.LevelCompleted += OnLevelCompleted;
        // A game that ended in the middle of a slide left the grid off its place.
        if (_pointsSet && groupObject is not null)
            groupObject.LocalPosition = comeBackEndPoint;
    }

    protected override void OnDisabled() => CheckHit.LevelCompleted -= OnLevelCompleted;

    protected override void OnFirstFrame()
    {
        if (groupObject is null)
            return;
        var p0 = groupObject.LocalPosition;
        leaveStartPoint = p0;
        comeBackEndPoint = p0;
        leaveEndPoint = new Vector3(_leaveX, p0.Y, 0);
        comeBackStartPoint = new Vector3(_comeBackX, p0.Y, 0);
        _pointsSet = true;
    }

    protected override void OnFrame()
    {
        if (pics.Length <= 35)
            pics = Engine.FindAllWithTag(SetUp.TileTag);
    }

    /// <summary>
    /// Where the level-start slide leaves to and comes back from (x in the grid container's parent's
    /// units): the layout for the window's shape keeps both beyond the canvas's edges.
    /// </summary>
    public void SetSlideReach(float leaveX, float comeBackX)
    {
        _leaveX = leaveX;
        _comeBackX = comeBackX;
        leaveEndPoint.X = leaveX;
        comeBackStartPoint.X = comeBackX;
    }

    public void OnLevelCompleted() => StartRoutine(CRMoveGridRight(Tuning.DisappearTime * 0.5f));

    // One slide a level: the routine comes from a pool (see PooledRoutine), so a level's start allocates nothing.
    private readonly RoutinePool<Slide> _slides = new();

    /// <summary>Draws the level's sequence, slides the grid out and back in over <paramref name="moveTime"/> each way, then presents the sequence.</summary>
    private IEnumerator<Wait> CRMoveGridRight(float moveTime) => _slides.Get().For(this, moveTime);

    private sealed class Slide : PooledRoutine<Slide>
    {
        private PickRandom _grid = null!;
        private float _moveTime;
        private double _t0;

        public Slide For(PickRandom grid, float moveTime)
        {
            _grid = grid;
            _moveTime = moveTime;
            return this;
        }

        protected override bool Step()
        {
            var g = _grid;
            var time = g.Time;
            if (Phase == 0)
            {
                g.RandomAppear();
                g.countPics = 0;
                _t0 = time.Now;
                Phase = 1;
            }
            if (Phase == 1)
            {
                if (time.Now - _t0 < _moveTime)
                {
                    g.SetGridPosition(Vector3.Lerp(g.leaveStartPoint, g.leaveEndPoint, (float)((time.Now - _t0) / _moveTime)));
                    Current = Wait.NextFrame;
                    return true;
                }
                g.SetGridPosition(g.leaveEndPoint);
                _t0 = time.Now;
                Phase = 2;
            }
            if (time.Now - _t0 < _moveTime)
            {
                g.SetGridPosition(Vector3.Lerp(g.comeBackStartPoint, g.comeBackEndPoint, (float)((time.Now - _t0) / _moveTime)));
                Current = Wait.NextFrame;
                return true;
            }
            g.SetGridPosition(g.comeBackEndPoint);
            g.NodeInvoke();
            GameSession.Of(g.Engine).StartPresentation();
            return false;
        }

        protected override void Clear() => _grid = null!;
    }

    private void SetGridPosition(Vector3 p)
    {
        if (groupObject is not null)
            groupObject.LocalPosition = slideInPlace && _pointsSet ? comeBackEndPoint : p;
    }

    /// <summary>The engine's random range as a delegate, made once rather than at every level.</summary>
    private Func<int, int, int>? _range;

    /// <summary>Draws a fresh sequence as long as the level; a tile may come more than once.</summary>
    public void RandomAppear()
    {
        var session = GameSession.Of(Engine);
        _range ??= Engine.Random.Range;
        session.DrawSequence(_range, setUp?.numberOfPics ?? SetUp.TileCount);
        GameTrace.Sequence(Engine, session.Level, session.Sequence);
    }

    public void NodeInvoke() => Invoke(nameof(NodeAppear), Tuning.AppearAfter);

    /// <summary>Shows the next tile of the sequence with the picture of its position.</summary>
    public void NodeAppear()
    {
        countPics++;
        var k = countPics - 1;
        if (k >= z.Length || z[k] >= pics.Length)
            return;
        var changePic = pics[z[k]].GetComponent<ChangePic>();
        if (changePic is null)
            return;
        changePic.Enabled = true;
        changePic.selectSprite(k);
    }

    /// <summary>Turns every tile face down, unmarked and at full size, before a new level.</summary>
    public void ResetBack()
    {
        var tuning = Tuning;
        for (var i = 0; i < pics.Length && i < SetUp.TileCount; i++)
        {
            var tile = pics[i];
            var changePic = tile.GetComponent<ChangePic>();
            if (changePic is not null)
                changePic.Enabled = false;
            var image = tile.GetComponent<Image>();
            if (image is not null)
            {
                image.Picture = tuning.BackPicture;
                image.Color = tuning.BackColor;
            }
            tile.LocalScale = Vector3.One;
        }
    }

    /// <summary>True while a hint or a replay may be used: taps are open and no hinted tile is still showing.</summary>
    public bool CanUsePowerUp => canClick && Judge.count < Judge.numberOfHit;

    /// <summary>Shows the tile the player must tap next, with its picture. Only while taps are open.</summary>
    public void Hint()
    {
        if (!CanUsePowerUp)
            return;
        var judge = Judge;
        var changePic = pics[z[judge.count]].GetComponent<ChangePic>();
        if (changePic is null)
            return;
        changePic.Enabled = true;
        changePic.ShowHint(judge.count);
        _hintShowingUntil = Time.Now + Tuning.ChangePicAfter + 0.1;
    }

    /// <summary>True while a replay may start: taps open and no hinted tile still showing (its flip-back would start a second presentation).</summary>
    public bool CanReplay => CanUsePowerUp && Time.Now >= _hintShowingUntil;

    /// <summary>Shows the whole sequence again; the taps already made still count. Only while taps are open.</summary>
    public void ReView()
    {
        if (!CanReplay)
            return;
        canClick = false;
        countPics = 0;
        NodeInvoke();
    }
}
