using Mnemo.Platform.Core;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Grid;

/// <summary>
/// On every tile: shows one numbered picture for a while and turns the tile face down again, with a
/// one-frame pop at both moments, then hands control back to the presentation. Its enabled flag
/// marks a tile the current level has shown; it gates nothing here.
/// </summary>
public sealed class ChangePic : Script
{
    private Image? pic;

    /// <summary>The tiles' timings and pictures, handed over by the grid builder.</summary>
    public GridTuning Tuning { get; set; } = new();

    /// <summary>The sequence that presents the tiles, handed over by the grid builder.</summary>
    public PickRandom? Sequence { get; set; }

    /// <summary>The judge beside it, handed over by the grid builder.</summary>
    public CheckHit? Judge { get; set; }

    /// <summary>This tile's index in the grid, 0 to 35.</summary>
    public int TileIndex { get; internal set; }

    protected override void OnCreated()
    {
        pic = GetComponent<Image>();
        // Made with the grid: a tile's first showing in play then allocates nothing. Two of each cover
        // a presentation's pop beside a hint's.
        _pops.Reserve(2);
        _flipBacks.Reserve(2);
    }

    /// <summary>Shows picture <paramref name="a"/> of the active set, pops, and turns back after <c>changePicAfter</c>.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006", Justification = "The name the game design gives it.")]
    public void selectSprite(int a) => Show(a, presents: true);

    /// <summary>
    /// The hint: shown like a presented tile, but its flip-back never presents a next tile. The hint is
    /// no step of a presentation, and by the time it turns back its level may have ended and the next
    /// one begun: presenting from there would run a second presentation beside the real one.
    /// </summary>
    public void ShowHint(int a) => Show(a, presents: false);

    private void Show(int a, bool presents)
    {
        pic ??= GetComponent<Image>();
        if (pic is not null)
        {
            pic.Picture = Tuning.PictureFor(a);
            pic.Color = Tuning.OpenedColor;
        }
        GameTrace.Reveal(Engine, TileIndex, a);
        StartRoutine(CRScaleAnim());
        StartRoutine(SetDefaultSprite(true, Tuning.ChangePicAfter, presents));
    }

    // Every presented tile pops twice and flips back once: these routines come from pools (see
    // PooledRoutine), so that showing a sequence allocates nothing. The grid's tiles are copies of
    // one tile and share its pools, which is safe: each run carries the tile it works on.
    private readonly RoutinePool<Pop> _pops = new();
    private readonly RoutinePool<FlipBack> _flipBacks = new();

    /// <summary>The pop as a tile shows: half size for a frame, then full size.</summary>
    private IEnumerator<Wait> CRScaleAnim() => _pops.Get().For(this, atEnd: false, presents: false);

    /// <summary>Back to the tile's face-down picture after <paramref name="delay"/>, then the end pop.</summary>
    private IEnumerator<Wait> SetDefaultSprite(bool scaleEffect, float delay, bool presents) =>
        _flipBacks.Get().For(this, scaleEffect, delay, presents);

    /// <summary>The pop as the tile turns face down; then the presentation goes on, or taps open after its last tile.</summary>
    private IEnumerator<Wait> CRScaleAnim_End(bool presents) => _pops.Get().For(this, atEnd: true, presents);

    private void TurnFaceDown()
    {
        if (pic is not null)
        {
            pic.Picture = Tuning.BackPicture;
            pic.Color = Tuning.BackColor;
        }
    }

    private void HandOn(bool presents)
    {
        if (Sequence is { } sequence && Judge is { } judge)
        {
            if (sequence.countPics == judge.numberOfHit)
                sequence.canClick = true;
            else if (presents)
                sequence.NodeInvoke();
        }
    }

    private sealed class Pop : PooledRoutine<Pop>
    {
        private ChangePic _tile = null!;
        private bool _atEnd;
        private bool _presents;

        public Pop For(ChangePic tile, bool atEnd, bool presents)
        {
            _tile = tile;
            _atEnd = atEnd;
            _presents = presents;
            return this;
        }

        protected override bool Step()
        {
            switch (Phase++)
            {
                case 0:
                    _tile.Owner.LocalScale = new(0.5f, 0.5f, 0.5f);
                    Current = Wait.NextFrame;
                    return true;
                case 1:
                    _tile.Owner.LocalScale = new(1, 1, 1);
                    if (_atEnd)
                        _tile.HandOn(_presents);
                    Current = Wait.NextFrame;
                    return true;
                default:
                    return false;
            }
        }

        protected override void Clear() => _tile = null!;
    }

    private sealed class FlipBack : PooledRoutine<FlipBack>
    {
        private ChangePic _tile = null!;
        private bool _scaleEffect;
        private float _delay;
        private bool _presents;

        public FlipBack For(ChangePic tile, bool scaleEffect, float delay, bool presents)
        {
            _tile = tile;
            _scaleEffect = scaleEffect;
            _delay = delay;
            _presents = presents;
            return this;
        }

        protected override bool Step()
        {
            if (Phase++ == 0)
            {
                Current = Wait.ForSeconds(_delay);
                return true;
            }
            _tile.TurnFaceDown();
            if (_scaleEffect)
                _tile.StartRoutine(_tile.CRScaleAnim_End(_presents));
            return false;
        }

        protected override void Clear() => _tile = null!;
    }
}
