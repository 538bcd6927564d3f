using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>The default set: a bold white number on a glossy disc, one hue per number, on a light tile.</summary>
public sealed class ClassicSkin : ISkin
{
    private const float Pen = 0.13f;

    public int Number => 1;

    public void Paint(Canvas c, int n)
    {
        var tile = Tile.Body();
        var ctr = c.Centre;
        c.Fill(tile, Paints.Vertical(0f, Tile.Size, Rgba.Hex("#FFFFFF"), Rgba.Hex("#E2E7F0")));
        c.InnerEdge(tile, Paints.Vertical(0f, Tile.Size, Rgba.White, Rgba.Hex("#AEB8CC")), 6f, 0.9f);

        var hue = Palette.Hue(n);
        const float r = 73f;
        c.Soft(Sdf.Circle(ctr + new Vector2(0f, 6f), r), Palette.Background, 9f, 0.32f, tile);
        var disc = Sdf.Circle(ctr, r);
        c.Fill(disc, Paints.Linear(ctr + new Vector2(-r, -r), ctr + new Vector2(r, r), hue.Lighter(0.25f), hue.Darker(0.2f)));
        c.Fill(Sdf.Ring(ctr, r - 1f, 1.2f), hue.Darker(0.35f), 0.5f);
        c.Fill(Sdf.Ring(ctr, r - 5.5f, 1.1f), Rgba.White, 0.25f);

        // A soft gloss over the top half reads as a rounded, lit surface.
        var gloss = Sdf.Intersect(Sdf.Circle(ctr, r - 8f), Sdf.Circle(ctr + new Vector2(0f, -r * 0.75f), r * 0.85f));
        c.Fill(gloss, Paints.Vertical(ctr.Y - r, ctr.Y - 5f, Rgba.White.WithAlpha(0.42f), Rgba.White.WithAlpha(0.02f)));

        var number = DigitGlyphs.Number(n, Pen, 0.06f).Fit(ctr + new Vector2(0f, 1f), n < 10 ? 100f : 114f, n < 10 ? 90f : 82f, Pen);
        c.Soft(Sdf.Translate(number, new Vector2(0f, 3f)), hue.Darker(0.6f), 3f, 0.55f);
        c.Fill(number, Rgba.White);
    }
}
