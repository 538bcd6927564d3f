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

    void IDrawable.Draw(IRenderer renderer, float opacity)
    {
        if (Text.Length == 0)
            return;
        var color = Color * (Button.Governing(Owner)?.StateTint ?? Color4.White);
        renderer.DrawText(Text, Owner.WorldRect, FontSize * MathF.Abs(Owner.WorldScale.Y), color with { A = color.A * opacity }, Align, Bold);
    }
}
