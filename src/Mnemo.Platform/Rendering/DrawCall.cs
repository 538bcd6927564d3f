using Mnemo.Platform.Core;

namespace Mnemo.Platform.Rendering;

/// <summary>
/// One recorded call of <see cref="IRenderer"/>. <see cref="First"/> is the corner radius, the
/// rotation or the font size, <see cref="Second"/> the outline's thickness; <see cref="Item"/> the
/// picture or the text.
/// </summary>
internal readonly record struct DrawCall(DrawKind Kind, RectF Rect, Color4 Color, float First, float Second, object? Item,
    TextAlign Align, bool Bold, bool Decoration)
{
    /// <summary>The same call: a text by its characters, a picture by its object, numbers exactly (a NaN never matches).</summary>
    public bool SameAs(in DrawCall other) =>
        Kind == other.Kind && Rect == other.Rect && Color == other.Color && First == other.First && Second == other.Second
        && Align == other.Align && Bold == other.Bold
        && (ReferenceEquals(Item, other.Item) || (Item is string a && other.Item is string b && string.Equals(a, b, StringComparison.Ordinal)));

    public void DrawTo(IRenderer renderer)
    {
        switch (Kind)
        {
            case DrawKind.Fill:
                renderer.FillRect(Rect, Color, First);
                break;
            case DrawKind.Stroke:
                renderer.StrokeRect(Rect, Color, First, Second);
                break;
            case DrawKind.Picture:
                renderer.DrawPicture((Picture)Item!, Rect, Color, First);
                break;
            default:
                renderer.DrawText((string)Item!, Rect, First, Color, Align, Bold);
                break;
        }
    }
}
