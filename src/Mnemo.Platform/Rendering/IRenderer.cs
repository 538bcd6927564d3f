using Mnemo.Platform.Core;

namespace Mnemo.Platform.Rendering;

/// <summary>
/// Draws in canvas units (1080 × 1920, origin at the centre, y down); the host maps them to the
/// window. Calls come in drawing order: later calls cover earlier ones.
/// </summary>
public interface IRenderer
{
    void FillRect(RectF rect, Color4 color, float cornerRadius);
    void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness);
    void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees);
    void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold);
}
