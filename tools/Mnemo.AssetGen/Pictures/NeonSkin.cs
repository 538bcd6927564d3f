using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Outlined numbers in glowing neon tube on a dark, faintly gridded tile.</summary>
public sealed class NeonSkin : ISkin
{
    private const float Pen = 0.12f;

    private static readonly Rgba[] Tubes =
    [
        Rgba.Hex("#2EF2E0"), Rgba.Hex("#FF3DCB"), Rgba.Hex("#FFC233"), Rgba.Hex("#5CFF7A"),
        Rgba.Hex("#B46CFF"), Rgba.Hex("#FF5468"), Rgba.Hex("#3DA5FF"),
    ];

    public int Number => 4;

    public void Paint(Canvas c, int n)
    {
        var tube = Tubes[(n - 1) % Tubes.Length];
        var tile = Tile.Body();
        c.Fill(tile, Paints.Vertical(0f, Tile.Size, Rgba.Hex("#1B2238"), Rgba.Hex("#0B0F19")));
        c.Fill(GridLines(c.Centre, 24f), tube, 0.07f, tile);
        c.Fill(tile, Paints.Radial(c.Centre, 130f, Rgba.Black.WithAlpha(0f), Rgba.Black.WithAlpha(0.45f)));
        c.Fill(tile, Paints.Radial(c.Centre, 90f, tube.WithAlpha(0.12f), tube.WithAlpha(0f)));

        var frame = Sdf.Outline(Tile.Inset(Tile.Size, 9f), 1.3f);
        c.Glow(frame, tube, 6f, 0.45f, tile);
        c.Fill(frame, tube, 0.85f);
        c.Fill(Sdf.Outline(Tile.Inset(Tile.Size, 9f), 0.45f), Rgba.White, 0.5f);

        var glyph = DigitGlyphs.Number(n, Pen, 0.1f);
        var number = n < 10 ? glyph.Fit(c.Centre, 110f, 112f, Pen) : glyph.Fit(c.Centre, 142f, 100f, Pen);
        var tubeShape = Sdf.Outline(number, 3.6f);
        c.Fill(number, tube, 0.14f);
        c.Glow(tubeShape, tube, 13f, 0.6f, tile);
        c.Fill(tubeShape, tube);
        c.Fill(Sdf.Outline(number, 1.3f), Rgba.White, 0.9f);
    }

    /// <summary>Thin lines every <paramref name="step"/> pixels, aligned on the centre.</summary>
    private static Shape GridLines(Vector2 centre, float step) => p =>
    {
        static float Along(float v, float s)
        {
            var f = v / s - MathF.Floor(v / s);
            return MathF.Abs(f - 0.5f) * s;
        }

        var d = p - centre + new Vector2(step / 2f);
        return MathF.Min(Along(d.X, step), Along(d.Y, step)) - 0.5f;
    };
}
