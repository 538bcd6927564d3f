using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Platform.Ui;

/// <summary>A text label drawn in its object's rectangle. Set <see cref="Text"/> only when the value changes.</summary>
public sealed class Label : Component, IDrawable
{
    public string Text { get; set; } = "";
    public float FontSize { get; set; } = 48;
    public Color4 Color { get; set; } = Color4.White;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }

    /// <summary>Room kept clear at the left and right of the rectangle, in canvas units.</summary>
    public float Padding { get; set; }

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        if (Text.Length == 0)
            return;
        var color = Color * (Button.Governing(Owner)?.StateTint ?? Color4.White);
        var rect = Owner.WorldRect;
        if (Padding > 0)
            rect = rect with { Size = rect.Size with { X = Math.Max(0, rect.Size.X - 2 * Padding * MathF.Abs(Owner.WorldScale.X)) } };
        renderer.DrawText(Text, rect, FontSize * MathF.Abs(Owner.WorldScale.Y), color with { A = color.A * opacity }, Align, Bold);
    }
}
