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

    protected override void OnCreated() => pic = GetComponent<Image>();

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
        if (pic is not null)
        {
            pic.Picture = Tuning.BackPicture;
            pic.Color = Tuning.BackColor;
        }
        if (scaleEffect)
            StartRoutine(CRScaleAnim_End(presents));
    }

    private IEnumerator<Wait> CRScaleAnim_End(bool presents)
    {
        Owner.LocalScale = new(0.5f, 0.5f, 0.5f);
        yield return Wait.NextFrame;
        Owner.LocalScale = new(1, 1, 1);
        if (Sequence is { } sequence && Judge is { } judge)
        {
            if (sequence.countPics == judge.numberOfHit)
                sequence.canClick = true;
            else if (presents)
                sequence.NodeInvoke();
        }
        yield return Wait.NextFrame;
    }
}
