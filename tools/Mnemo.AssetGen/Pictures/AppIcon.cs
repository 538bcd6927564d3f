using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>
/// The program's icon for the desktop's menu and the window: a dark rounded panel holding a 3 × 3
/// grid of tiles, three of them lit 1, 2, 3 along a path, the game in one glance. Drawn at any size
/// from the same shapes, so each size is made sharp rather than scaled.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes written under icons/, each its own file.</summary>
    public static readonly IReadOnlyList<int> Sizes = [256, 64];

    /// <summary>The lit tiles in order, by cell (row * 3 + column).</summary>
    private static readonly int[] Lit = [6, 4, 2];

    public static void Paint(Canvas c)
    {
        var s = c.Width / 256f;
        var ctr = c.Centre;
        var panel = Sdf.RoundRect(ctr, new Vector2(c.Width / 2f - 8f * s), 52f * s);
        c.Soft(Sdf.Translate(panel, new Vector2(0f, 4f * s)), Rgba.Black, 5f * s, 0.45f);
        c.Fill(panel, Paints.Vertical(0f, c.Height, Palette.PanelLight, Palette.Background));
        c.InnerEdge(panel, Paints.Vertical(0f, c.Height, Rgba.White.WithAlpha(0.35f), Rgba.Black.WithAlpha(0.4f)), 5f * s);

        const float pitch = 64f;
        const float half = 27f;
        Vector2 Cell(int k) => ctr + new Vector2((k % 3 - 1) * pitch, (k / 3 - 1) * pitch) * s;

        // The path the sequence takes, under the tiles: the player's memory in a single gold line.
        for (var i = 0; i + 1 < Lit.Length; i++)
        {
            c.Fill(Sdf.Capsule(Cell(Lit[i]), Cell(Lit[i + 1]), 5f * s), Palette.Gold, 0.85f);
        }

        for (var k = 0; k < 9; k++)
        {
            var tile = Sdf.RoundRect(Cell(k), new Vector2(half * s), 10f * s);
            var order = Array.IndexOf(Lit, k);
            if (order < 0)
            {
                c.Fill(tile, Paints.Vertical(Cell(k).Y - half * s, Cell(k).Y + half * s, Rgba.Hex("#36497C"), Palette.CardBack));
                c.InnerEdge(tile, Paints.Vertical(Cell(k).Y - half * s, Cell(k).Y + half * s, Rgba.White.WithAlpha(0.3f), Rgba.Black.WithAlpha(0.3f)), 3f * s);
                continue;
            }

            var hue = Palette.Hue(order + 1);
            c.Glow(tile, hue, 9f * s, 0.55f);
            c.Fill(tile, Paints.Vertical(Cell(k).Y - half * s, Cell(k).Y + half * s, hue.Lighter(0.3f), hue.Darker(0.15f)));
            c.InnerEdge(tile, Paints.Vertical(Cell(k).Y - half * s, Cell(k).Y + half * s, Rgba.White.WithAlpha(0.5f), Rgba.Black.WithAlpha(0.3f)), 3f * s);
            const float pen = 0.15f;
            var digit = DigitGlyphs.Number(order + 1, pen, 0.06f).Fit(Cell(k), 30f * s, 34f * s, pen);
            c.Soft(Sdf.Translate(digit, new Vector2(0f, 1.5f * s)), hue.Darker(0.6f), 1.5f * s, 0.5f);
            c.Fill(digit, Rgba.White);
        }
    }
}
