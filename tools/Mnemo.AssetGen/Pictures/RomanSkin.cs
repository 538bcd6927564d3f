using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Roman numerals cut into aged parchment inside an engraved frame.</summary>
public sealed class RomanSkin : ISkin
{
    private const float Pen = 0.105f;
    private static readonly Rgba Ink = Rgba.Hex("#4A2F18");

    public int Number => 3;

    public void Paint(Canvas c, int n)
    {
        var tile = Tile.Body();
        var paper = Paints.Vertical(0f, Tile.Size, Rgba.Hex("#F4E7C8"), Rgba.Hex("#DCC598"));
        c.Fill(tile, p =>
        {
            // Blotches plus fine horizontal fibres give the paper its grain.
            var blotch = Noise.Fractal(p.X / 26f, p.Y / 26f, 7 + n) - 0.5f;
            var fibre = Noise.Value(p.X / 30f, p.Y / 1.6f, 31) - 0.5f;
            var shade = blotch * 0.16f + fibre * 0.05f;
            var baseColour = paper(p);
            return shade >= 0 ? baseColour.Lighter(shade) : baseColour.Darker(-shade);
        });
        c.InnerEdge(tile, Paints.Solid(Rgba.Hex("#8A5A26")), 20f, 0.5f);
        c.InnerEdge(tile, Paints.Solid(Rgba.Hex("#5C3A16")), 4f, 0.5f);

        var frameColour = Rgba.Hex("#7A5228");
        c.Fill(Sdf.Outline(Tile.Inset(Tile.Size, 13f), 1.1f), frameColour, 0.6f);
        c.Fill(Sdf.Outline(Tile.Inset(Tile.Size, 18f), 0.55f), frameColour, 0.45f);
        foreach (var corner in new[] { new Vector2(-1, -1), new Vector2(1, -1), new Vector2(-1, 1), new Vector2(1, 1) })
        {
            var at = c.Centre + corner * 66f;
            c.Fill(Sdf.Polygon(Sdf.RegularPoints(at, 5f, 4, 0f)), frameColour, 0.6f);
        }

        var glyph = RomanGlyphs.Number(n, Pen);
        var numeral = glyph.Fit(c.Centre, 156f, 88f, Pen);
        // Cut into the surface: a lit lower rim, a darkened upper rim, then the ink.
        c.Fill(Sdf.Translate(numeral, new Vector2(0f, 1.8f)), Rgba.Hex("#FFF8E4"), 0.85f);
        c.Soft(Sdf.Translate(numeral, new Vector2(0f, -1f)), Rgba.Hex("#2A1808"), 1.2f, 0.4f);
        c.Fill(numeral, Paints.Vertical(c.Centre.Y - 40f, c.Centre.Y + 40f, Ink.Darker(0.2f), Ink.Lighter(0.12f)));
    }
}
