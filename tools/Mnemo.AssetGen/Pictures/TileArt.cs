/*
 * Paints three pictures onto a canvas the caller supplies, using signed-distance shapes for
 * geometry and paints for colour. Back, Glow and Spark are independent entry points that share no
 * state, and each draws straight onto its canvas, so later calls cover earlier ones and their
 * order sets the layering. Lattice is a helper that only Back uses.
 */
using System.Numerics;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>The face-down tile, the glow behind a revealed tile and the tap spark.</summary>
public static class TileArt
{
    public static void Back(Canvas c)
    {
        var ctr = c.Centre;
        var tile = Tile.Body();
        c.Fill(tile, Paints.Vertical(0f, Tile.Size, Rgba.Hex("#36497C"), Rgba.Hex("#222F4F")));

        // A faint diagonal lattice inside the frame, the classic card-back texture.
        var inner = Tile.Inset(Tile.Size, 16f);
        // The inner shape is passed as the clip, since the lattice itself repeats without end.
        c.Fill(Lattice(ctr, 16f), Rgba.White, 0.06f, inner);
        c.Fill(inner, Paints.Radial(ctr, 90f, Rgba.Hex("#4A66B0").WithAlpha(0.35f), Rgba.Hex("#4A66B0").WithAlpha(0f)));

        c.InnerEdge(tile, Paints.Vertical(0f, Tile.Size, Rgba.White.WithAlpha(0.45f), Rgba.Black.WithAlpha(0.45f)), 7f);
        c.Fill(Sdf.Outline(Tile.Inset(Tile.Size, 14f), 1.3f), Rgba.Hex("#9DB2EA"), 0.35f);

        // The motif: nested diamonds with a gold heart, small dots at the four points.
        var diamond = Sdf.Polygon(Sdf.RegularPoints(ctr, 38f, 4, -90f));
        // The shadow, shifted 4 units, must come before the diamond that covers its middle.
        c.Soft(Sdf.Translate(diamond, new Vector2(0f, 4f)), Rgba.Black, 6f, 0.35f, inner);
        c.Fill(diamond, Paints.Vertical(ctr.Y - 38f, ctr.Y + 38f, Rgba.Hex("#4C66A8"), Rgba.Hex("#2C3D68")));
        c.Fill(Sdf.Outline(diamond, 1.4f), Palette.Gold, 0.6f);
        c.Fill(Sdf.Outline(Sdf.Polygon(Sdf.RegularPoints(ctr, 24f, 4, -90f)), 1f), Palette.Gold, 0.4f);
        var heart = Sdf.Polygon(Sdf.RegularPoints(ctr, 9f, 4, -90f));
        c.Glow(heart, Palette.Gold, 6f, 0.35f);
        c.Fill(heart, Paints.Vertical(ctr.Y - 9f, ctr.Y + 9f, Rgba.Hex("#FFD36B"), Palette.Gold));
        // Dots sit at 54, beyond the diamond's tips at 38 and in the same four directions.
        for (var i = 0; i < 4; i++)
        {
            c.Fill(Sdf.Circle(Sdf.Polar(ctr, 54f, 90f * i), 3f), Palette.Gold, 0.45f);
        }
    }

    /// <summary>A soft white light, clear at the picture's edge; drawn tinted behind revealed tiles.</summary>
    public static void Glow(Canvas c)
    {
        var half = c.Width / 2f;
        // A circle of radius zero makes d the plain distance from the centre. At the edge (t = 1)
        // the Gaussian still leaves about 0.011, so the SmoothStep factor brings it to zero.
        c.FillWith(Sdf.Circle(c.Centre, 0f), Paints.Solid(Rgba.White), d =>
        {
            var t = d / half;
            return MathF.Exp(-t * t * 4.5f) * (1f - Canvas.SmoothStep(0.8f, 1f, t));
        }, 1f, null);
    }

    /// <summary>A star burst, white at its heart with a gold halo: the tap particle.</summary>
    public static void Spark(Canvas c)
    {
        var ctr = c.Centre;
        c.FillWith(Sdf.Circle(ctr, 0f), Paints.Solid(Palette.Gold), d =>
        {
            // Reach is a fixed 60 units, unlike Glow, which scales with the canvas width.
            var t = d / 60f;
            return MathF.Exp(-t * t * 6f) * (1f - Canvas.SmoothStep(0.85f, 1f, t)) * 0.7f;
        }, 1f, null);

        var rays = new List<Shape>();
        for (var i = 0; i < 8; i++)
        {
            // Even rays are long and odd ones short, giving four main points with four lesser ones
            // between.
            var length = i % 2 == 0 ? 60f : 36f;
            var width = i % 2 == 0 ? 6.5f : 4.5f;
            var angle = 45f * i - 90f;
            var tip = Sdf.Polar(ctr, length, angle);
            // A kite whose side and back corners lie within 7.2 units of the centre, so the radius
            // 10 circle below hides the joins.
            rays.Add(Sdf.Polygon(tip, Sdf.Polar(ctr, width, angle + 90f), Sdf.Polar(ctr, length * 0.12f, angle + 180f), Sdf.Polar(ctr, width, angle - 90f)));
        }

        var burst = Sdf.Union([.. rays, Sdf.Circle(ctr, 10f)]);
        c.Glow(burst, Palette.Gold, 7f, 0.8f);
        c.Fill(burst, Paints.Radial(ctr, 58f, Rgba.White, Rgba.Hex("#FFE3A0")));
    }

    private static Shape Lattice(Vector2 centre, float step) => p =>
    {
        static float Along(float v, float s)
        {
            // Floor, unlike truncation, keeps f in 0 to 1 for negative v too.
            var f = v / s - MathF.Floor(v / s);
            return MathF.Abs(f - 0.5f) * s;
        }

        var d = p - centre;
        // The factor 1/√2 keeps rotated distances in true units. The half-step shift puts a line
        // through the centre: there u = 8, f = 0.5 and Along gives 0.
        var u = (d.X + d.Y) * 0.70710677f + step / 2f;
        var v = (d.X - d.Y) * 0.70710677f + step / 2f;
        return MathF.Min(Along(u, step), Along(v, step)) - 0.6f;
    };
}
