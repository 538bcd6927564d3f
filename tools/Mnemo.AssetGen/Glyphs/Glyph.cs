using System.Numerics;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Glyphs;

/// <summary>Strokes that make one character (or a laid-out line of them), <see cref="Width"/> em wide between centre lines.</summary>
public sealed class Glyph(float width, IReadOnlyList<Stroke> strokes)
{
    public float Width { get; } = width;

    public IReadOnlyList<Stroke> Strokes { get; } = strokes;

    /// <summary>Signed distance in em for a pen of half width <paramref name="halfWidth"/>.</summary>
    public float Distance(Vector2 p, float halfWidth)
    {
        var d = float.MaxValue;
        foreach (var s in Strokes)
        {
            d = MathF.Min(d, s.Distance(p) - halfWidth * s.Weight);
        }

        return d;
    }

    /// <summary>Places the glyph in a picture: centred on <paramref name="centre"/>, centre lines <paramref name="emPixels"/> tall.</summary>
    public Shape Place(Vector2 centre, float emPixels, float halfWidth)
    {
        var origin = centre - new Vector2(Width, 1f) * (emPixels / 2f);
        return p => Distance((p - origin) / emPixels, halfWidth) * emPixels;
    }

    /// <summary>Places the glyph as large as fits <paramref name="maxWidth"/> × <paramref name="maxHeight"/> pixels, pen included.</summary>
    public Shape Fit(Vector2 centre, float maxWidth, float maxHeight, float halfWidth)
    {
        var em = MathF.Min(maxHeight / (1f + 2f * halfWidth), maxWidth / (Width + 2f * halfWidth));
        return Place(centre, em, halfWidth);
    }

    /// <summary>Lays glyphs out left to right with <paramref name="tracking"/> em between their pens.</summary>
    public static Glyph Row(IEnumerable<Glyph> glyphs, float halfWidth, float tracking)
    {
        var strokes = new List<Stroke>();
        var x = 0f;
        var first = true;
        foreach (var g in glyphs)
        {
            if (!first)
            {
                x += 2f * halfWidth + tracking;
            }

            strokes.AddRange(g.Strokes.Select(s => s.Shifted(x)));
            x += g.Width;
            first = false;
        }

        return new Glyph(x, strokes);
    }
}
