using System.Globalization;
using System.Text;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;

namespace Mnemo.Bench;

/// <summary>
/// What one frame of the game draws, written as a list the bare baseline draws back with Raylib's
/// defaults: one line per call, tab-separated, in canvas units (1080 × 1920, origin at the centre).
/// <c>picture path cx cy w h rotation rgba</c>, <c>panel cx cy w h radius rgba</c>,
/// <c>outline cx cy w h radius thickness rgba</c>, <c>text bold align size cx cy w h rgba text</c>
/// (a line break in the text as \n), and <c>clear rgba</c> for a fill over the whole canvas.
/// </summary>
public sealed class SceneRecording : IRenderer
{
    private readonly List<string> _lines = [];

    public int Pictures { get; private set; }
    public int Panels { get; private set; }
    public int Texts { get; private set; }

    public IReadOnlyList<string> Lines => _lines;

    public static SceneRecording Of(Engine engine)
    {
        var recording = new SceneRecording();
        engine.Render(recording);
        return recording;
    }

    public void Write(string file) => File.WriteAllLines(file, _lines);

    public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees)
    {
        if (tint.A <= 0)
            return;
        Pictures++;
        Add("picture", picture.Path, Rect(rect), N(rotationDegrees), Hex(tint));
    }

    public void FillRect(RectF rect, Color4 color, float cornerRadius)
    {
        if (color.A <= 0)
            return;
        var half = Camera.CanvasSize / 2;
        var covers = rect.Center.X - rect.Size.X / 2 <= -half.X && rect.Center.Y - rect.Size.Y / 2 <= -half.Y
            && rect.Center.X + rect.Size.X / 2 >= half.X && rect.Center.Y + rect.Size.Y / 2 >= half.Y;
        if (covers && color.A >= 1 && cornerRadius < 1)
        {
            Add("clear", Hex(color));
            return;
        }
        Panels++;
        Add("panel", Rect(rect), N(cornerRadius), Hex(color));
    }

    public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness)
    {
        if (color.A <= 0)
            return;
        Panels++;
        Add("outline", Rect(rect), N(cornerRadius), N(thickness), Hex(color));
    }

    public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold)
    {
        if (color.A <= 0 || text.Length == 0)
            return;
        Texts++;
        Add("text", bold ? "1" : "0", align.ToString(), N(fontSize), Rect(rect), Hex(color), text.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal));
    }

    private void Add(params string[] fields) => _lines.Add(string.Join('\t', fields));

    private static string Rect(RectF r) => string.Join('\t', N(r.Center.X), N(r.Center.Y), N(r.Size.X), N(r.Size.Y));

    private static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string Hex(Color4 c)
    {
        var s = new StringBuilder(8);
        foreach (var v in new[] { c.R, c.G, c.B, c.A })
            s.Append(((int)Math.Clamp(MathF.Round(v * 255), 0, 255)).ToString("X2", CultureInfo.InvariantCulture));
        return s.ToString();
    }
}
