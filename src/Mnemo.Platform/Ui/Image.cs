using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>
/// A picture drawn in its object's rectangle, multiplied by a tint. No picture draws nothing (a
/// missing resource is an empty entry, never an error). Z rotation turns it; Y rotation squeezes
/// it sideways, as a coin seen spinning.
/// </summary>
public sealed class Image : Component, IDrawable, IPointerTarget
{
    public Picture? Picture { get; set; }
    public Color4 Color { get; set; } = Color4.White;

    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether a press on the image stops there instead of reaching what lies beneath.</summary>
    public bool BlocksPointer { get; set; }

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        if (Picture is null)
            return;
        var rect = Owner.WorldRect;
        var spin = MathF.Abs(MathF.Cos(Owner.LocalRotation.Y * MathF.PI / 180f));
        var size = rect.Size with { X = rect.Size.X * spin };
        if (PreserveAspect && Picture.Width > 0 && Picture.Height > 0)
        {
            var aspect = (float)Picture.Width / Picture.Height;
            size = size.X / size.Y > aspect ? size with { X = size.Y * aspect } : size with { Y = size.X / aspect };
        }
        var tint = Color * (Button.Governing(Owner)?.StateTint ?? Color4.White);
        renderer.DrawPicture(Picture, rect with { Size = size }, tint with { A = tint.A * opacity }, Owner.LocalRotation.Z);
    }

    bool IPointerTarget.AcceptsPointer => BlocksPointer;
    RectF IPointerTarget.HitRect => Owner.WorldRect;
    void IPointerTarget.PointerDown() { }
    void IPointerTarget.PointerUp(bool releasedInside) { }
}
