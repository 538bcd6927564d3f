using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>
/// Numbers on cut gems seen from above: a flat table in the middle and a ring of facets, each lit
/// by its slope towards a light at the top left. The cut changes with the number (octagon,
/// hexagon, round), the stone's colour too.
/// </summary>
public sealed class GemSkin : ISkin
{
    private const float Pen = 0.13f;
    private const float TableShare = 0.62f;
    private static readonly Vector2 Light = Vector2.Normalize(new Vector2(-0.55f, -0.85f));

    private static readonly Rgba[] Stones =
    [
        Rgba.Hex("#E0115F"), Rgba.Hex("#2F66E8"), Rgba.Hex("#11A86A"), Rgba.Hex("#9B4DE0"),
        Rgba.Hex("#F29F05"), Rgba.Hex("#1FB5BD"), Rgba.Hex("#C0263F"), Rgba.Hex("#6FA82E"),
        Rgba.Hex("#5B4BD6"), Rgba.Hex("#E0570F"), Rgba.Hex("#E0509A"), Rgba.Hex("#1780C2"),
    ];

    public int Number => 5;

    public void Paint(Canvas c, int n)
    {
        var stone = Stones[(n - 1) % Stones.Length];
        var ctr = c.Centre;
        var tile = Tile.Body();
        c.Fill(tile, Paints.Radial(ctr + new Vector2(0f, -30f), 150f, Rgba.Hex("#313D5C"), Rgba.Hex("#121826")));
        c.InnerEdge(tile, Paints.Vertical(0f, Tile.Size, Rgba.White.WithAlpha(0.18f), Rgba.Black.WithAlpha(0.3f)), 5f);

        var (girdle, table) = Cut((n - 1) % 3, ctr);
        var gem = Sdf.Polygon(girdle);
        c.Soft(Sdf.Translate(gem, new Vector2(0f, 8f)), Rgba.Black, 9f, 0.5f, tile);
        c.Glow(gem, stone, 14f, 0.25f, tile);
        c.Fill(gem, stone.Darker(0.35f));
        PaintFacets(c, girdle, table, stone, ctr);

        var top = Sdf.Polygon(table);
        var bounds = Bounds(table);
        c.Fill(top, Paints.Linear(bounds.Min, bounds.Max, stone.Lighter(0.3f), stone.Darker(0.12f)));
        var glare = Sdf.Polygon(ctr + new Vector2(-80f, -10f), ctr + new Vector2(-10f, -80f), ctr + new Vector2(12f, -80f), ctr + new Vector2(-80f, 12f));
        c.Fill(Sdf.Intersect(top, glare), Rgba.White, 0.16f);
        c.Fill(Sdf.Outline(top, 0.7f), Rgba.White, 0.45f);
        c.Fill(Sdf.Outline(gem, 1.1f), stone.Darker(0.6f), 0.9f);

        Sparkle(c, girdle[girdle.Length * 5 / 8] * 0.85f + ctr * 0.15f, 11f);
        Sparkle(c, table[girdle.Length / 8] * 0.8f + girdle[girdle.Length / 8] * 0.2f, 6f);

        var width = (bounds.Max.X - bounds.Min.X) * 0.88f;
        var height = (bounds.Max.Y - bounds.Min.Y) * 0.86f;
        var number = DigitGlyphs.Number(n, Pen, 0.05f).Fit(ctr, width, height, Pen);
        c.Soft(Sdf.Translate(number, new Vector2(0f, 2.5f)), Rgba.Black, 3f, 0.45f);
        c.Fill(Sdf.Grow(number, 3f), stone.Darker(0.6f), 0.85f);
        c.Fill(number, Paints.Vertical(ctr.Y - height / 2f, ctr.Y + height / 2f, Rgba.White, Rgba.Hex("#E6ECF8")));
    }

    /// <summary>The outline of the stone and of its table for cut 0 (octagon), 1 (hexagon) or 2 (round).</summary>
    private static (Vector2[] Girdle, Vector2[] Table) Cut(int cut, Vector2 ctr)
    {
        var (corners, radius, rotation) = cut switch
        {
            0 => (8, 84f, 22.5f),
            1 => (6, 86f, 0f),
            _ => (16, 80f, 11.25f),
        };
        return (Sdf.RegularPoints(ctr, radius, corners, rotation), Sdf.RegularPoints(ctr, radius * TableShare, corners, rotation));
    }

    /// <summary>Each band between a girdle edge and the table edge is split in three triangles, each shaded by its own slope.</summary>
    private static void PaintFacets(Canvas c, Vector2[] girdle, Vector2[] table, Rgba stone, Vector2 ctr)
    {
        var edges = new List<(Vector2 A, Vector2 B)>();
        var k = girdle.Length;
        for (var i = 0; i < k; i++)
        {
            var j = (i + 1) % k;
            var mid = (table[i] + table[j]) / 2f;
            Facet(c, stone, ctr, 0f, girdle[i], girdle[j], mid);
            Facet(c, stone, ctr, 0.18f, girdle[j], table[j], mid);
            Facet(c, stone, ctr, -0.18f, girdle[i], mid, table[i]);
            edges.Add((girdle[i], mid));
            edges.Add((girdle[j], mid));
            edges.Add((girdle[i], table[i]));
        }

        foreach (var (a, b) in edges)
        {
            c.Fill(Sdf.Capsule(a, b, 0.45f), Rgba.White, 0.22f);
        }
    }

    private static void Facet(Canvas c, Rgba stone, Vector2 ctr, float bias, params Vector2[] tri)
    {
        var centroid = (tri[0] + tri[1] + tri[2]) / 3f;
        var facing = Vector2.Dot(Vector2.Normalize(centroid - ctr), Light) + bias;
        var colour = facing >= 0 ? stone.Lighter(MathF.Min(facing, 1f) * 0.5f) : stone.Darker(MathF.Min(-facing, 1f) * 0.45f);
        // Grown by a fraction of a pixel so that neighbouring facets close without a seam.
        c.Fill(Sdf.Grow(Sdf.Polygon(tri), 0.35f), colour);
    }

    private static void Sparkle(Canvas c, Vector2 at, float size)
    {
        var star = Sdf.Polygon(Sdf.StarPoints(at, size, size * 0.2f, 4));
        c.Glow(star, Rgba.White, size * 0.5f, 0.35f);
        c.Fill(star, Rgba.White, 0.95f);
    }

    private static (Vector2 Min, Vector2 Max) Bounds(Vector2[] pts) =>
        (new Vector2(pts.Min(p => p.X), pts.Min(p => p.Y)), new Vector2(pts.Max(p => p.X), pts.Max(p => p.Y)));
}
