/*
 * Builds the Paint functions that Canvas evaluates at pixel centres. Each gradient turns a point
 * into a position t, by projection onto an axis or by distance from a centre, and clamps it to
 * 0..1 so the end colours carry on beyond the gradient. Two-colour gradients mix directly, while
 * stop lists go through Sample, which needs at least one stop and ascending positions.
 */
using System.Numerics;

namespace Mnemo.AssetGen.Imaging;

/// <summary>Solid colours and gradients.</summary>
public static class Paints
{
    public static Paint Solid(Rgba c) => _ => c;

    /// <summary>A gradient along the line from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, Rgba a, Rgba b)
    {
        var axis = to - from;
        // When both ends coincide, the floor avoids 0/0 and t is 0 everywhere, so the start colour
        // fills the plane.
        var len2 = MathF.Max(Vector2.Dot(axis, axis), 1e-6f);
        return p => a.Mix(b, Math.Clamp(Vector2.Dot(p - from, axis) / len2, 0f, 1f));
    }

    /// <summary>A gradient along a line with colour stops at positions 0..1.</summary>
    public static Paint Linear(Vector2 from, Vector2 to, params (float At, Rgba Colour)[] stops)
    {
        var axis = to - from;
        var len2 = MathF.Max(Vector2.Dot(axis, axis), 1e-6f);
        return p => Sample(stops, Math.Clamp(Vector2.Dot(p - from, axis) / len2, 0f, 1f));
    }

    public static Paint Vertical(float top, float bottom, Rgba a, Rgba b) =>
        Linear(new Vector2(0f, top), new Vector2(0f, bottom), a, b);

    public static Paint Radial(Vector2 centre, float radius, Rgba inner, Rgba outer) =>
        p => inner.Mix(outer, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));

    public static Paint Radial(Vector2 centre, float radius, params (float At, Rgba Colour)[] stops) =>
        p => Sample(stops, Math.Clamp(Vector2.Distance(p, centre) / radius, 0f, 1f));

    private static Rgba Sample((float At, Rgba Colour)[] stops, float t)
    {
        if (t <= stops[0].At)
        {
            return stops[0].Colour;
        }

        for (var i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].At)
            {
                var (a, ca) = stops[i - 1];
                var (b, cb) = stops[i];
                // With stops at 0.2 and 0.6, t = 0.3 gives 0.1 / 0.4, a quarter of the way from ca
                // to cb.
                return ca.Mix(cb, b > a ? (t - a) / (b - a) : 1f);
            }
        }

        return stops[^1].Colour;
    }
}
