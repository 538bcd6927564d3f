using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>A filled rounded rectangle with an optional outline: panels, bars, button faces, the fade.</summary>
public sealed class Panel : Component, IDrawable, IPointerTarget
{
    public Color4 Color { get; set; } = Color4.White;
    public float CornerRadius { get; set; }
    public Color4 OutlineColor { get; set; } = Color4.Clear;
    public float OutlineThickness { get; set; }

    /// <summary>Whether a press on the panel stops there. On by default: a panel covers what is beneath.</summary>
    public bool BlocksPointer { get; set; } = true;

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        var rect = Owner.WorldRect;
        var button = Button.Governing(Owner);
        var tint = button?.StateTint ?? Color4.White;
        if (button is { IsPressed: true } && button.Owner == Owner)
            rect = rect with { Size = rect.Size * 0.96f };
        var scale = MathF.Abs(Owner.WorldScale.Y);
        var fill = Color * tint;
        if (fill.A > 0)
            renderer.FillRect(rect, fill with { A = fill.A * opacity }, CornerRadius * scale);
        if (OutlineThickness > 0 && OutlineColor.A > 0)
        {
            var line = OutlineColor * tint;
            renderer.StrokeRect(rect, line with { A = line.A * opacity }, CornerRadius * scale, OutlineThickness * scale);
        }
    }

    bool IPointerTarget.AcceptsPointer => BlocksPointer;
    RectF IPointerTarget.HitRect => Owner.WorldRect;
    void IPointerTarget.PointerDown() { }
    void IPointerTarget.PointerUp(bool releasedInside) { }
}
