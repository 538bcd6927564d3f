using Mnemo.Game.Flow;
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
    private PickRandom? _PickRandom;
    private CheckHit? _CheckHit;

    /// <summary>This tile's index in the grid, 0 to 35.</summary>
    public int TileIndex { get; internal set; }

    protected override void OnCreated() => pic = GetComponent<Image>();

    protected override void OnFirstFrame() => FindJudge();

    private void FindJudge()
    {
        var gm = GameManager.Instance;
        _PickRandom = gm?.pickRandom;
        _CheckHit = gm?.checkHit;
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
        var gm = GameManager.Instance!;
        pic ??= GetComponent<Image>();
        if (pic is not null)
        {
            pic.Picture = PictureFor(gm, a);
            pic.Color = gm.openedSpriteColor;
        }
        GameTrace.Reveal(Engine, TileIndex, a);
        StartRoutine(CRScaleAnim());
        StartRoutine(SetDefaultSprite(true, gm.changePicAfter, presents));
    }

    /// <summary>Picture k of the active set; past the set's end the numbers start again (k mod 19).</summary>
    internal static Platform.Rendering.Picture? PictureFor(GameManager gm, int k)
    {
        var set = gm.TileSprite;
        return set.Count == 0 || k < 0 ? null : set[k % set.Count];
    }

    private IEnumerator<Wait> CRScaleAnim()
    {
        Owner.LocalScale = new(0.5f, 0.5f, 0.5f);
        yield return Wait.NextFrame;
        Owner.LocalScale = new(1, 1, 1);
        yield return Wait.NextFrame;
    }

    private IEnumerator<Wait> SetDefaultSprite(bool scaleEffect, float delay, bool presents)
    {
        yield return Wait.ForSeconds(delay);
        var gm = GameManager.Instance;
        if (gm is not null && pic is not null)
        {
            pic.Picture = gm.defaultSprite;
            pic.Color = gm.defaultSpriteColor;
        }
        if (scaleEffect)
            StartRoutine(CRScaleAnim_End(presents));
    }

    private IEnumerator<Wait> CRScaleAnim_End(bool presents)
    {
        Owner.LocalScale = new(0.5f, 0.5f, 0.5f);
        yield return Wait.NextFrame;
        Owner.LocalScale = new(1, 1, 1);
        if (_PickRandom is null || _CheckHit is null)
            FindJudge();
        if (_PickRandom is not null && _CheckHit is not null)
        {
            if (_PickRandom.countPics == _CheckHit.numberOfHit)
                _PickRandom.canClick = true;
            else if (presents)
                _PickRandom.NodeInvoke();
        }
        yield return Wait.NextFrame;
    }
}
