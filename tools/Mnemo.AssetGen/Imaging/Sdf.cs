using System.Numerics;

namespace Mnemo.AssetGen.Imaging;

/// <summary>Signed distance primitives and the ways to combine them. Angles are in degrees,
/// measured in picture coordinates (y grows downwards, so a growing angle turns clockwise).</summary>
public static class Sdf
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Vector2 Polar(Vector2 centre, float radius, float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
    }

    public static Shape Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Shape Ring(Vector2 c, float r, float halfWidth) =>
        p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>A thick segment with round ends.</summary>
    public static Shape Capsule(Vector2 a, Vector2 b, float r) => p => SegmentDistance(p, a, b) - r;

    /// <summary>A thick circular arc with round ends, from <paramref name="startDeg"/> over <paramref name="sweepDeg"/>.</summary>
    public static Shape Arc(Vector2 c, float r, float startDeg, float sweepDeg, float halfWidth) =>
        p => ArcDistance(p, c, r, startDeg, sweepDeg) - halfWidth;

    public static Shape RoundRect(Vector2 c, Vector2 half, float radius) => p =>
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    };

    public static Shape Rect(Vector2 c, Vector2 half) => RoundRect(c, half, 0f);

    /// <summary>An axis-aligned ellipse (approximate distance, exact edge).</summary>
    public static Shape Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        var q = (p - c) / radii;
        var k = q.Length();
        if (k < 1e-5f)
        {
            return -MathF.Min(radii.X, radii.Y);
        }

        var grad = (q / (radii * k)).Length();
        return (k - 1f) / MathF.Max(grad, 1e-5f);
    };

    /// <summary>Exact distance to a simple polygon, points in either winding.</summary>
    public static Shape Polygon(params Vector2[] v) => p =>
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    };

    /// <summary>A regular polygon; the first corner points at <paramref name="rotationDeg"/>.</summary>
    public static Vector2[] RegularPoints(Vector2 c, float r, int corners, float rotationDeg)
    {
        var pts = new Vector2[corners];
        for (var i = 0; i < corners; i++)
        {
            pts[i] = Polar(c, r, rotationDeg + 360f * i / corners);
        }

        return pts;
    }

    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points, float rotationDeg = -90f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < points * 2; i++)
        {
            pts[i] = Polar(c, i % 2 == 0 ? outer : inner, rotationDeg + 180f * i / points);
        }

        return pts;
    }

    /// <summary>A heart whose point is at the bottom; <paramref name="size"/> is about its height.</summary>
    public static Shape Heart(Vector2 centre, float size) => p =>
    {
        // The classic exact heart: unit size, point at the origin, lobes upwards (y up).
        var s = size / 1.1f;
        var q = new Vector2(MathF.Abs(p.X - centre.X) / s, (centre.Y + 0.52f * s - p.Y) / s);
        float d;
        if (q.Y + q.X > 1f)
        {
            d = Vector2.Distance(q, new Vector2(0.25f, 0.75f)) - MathF.Sqrt(2f) / 4f;
        }
        else
        {
            var a = Vector2.DistanceSquared(q, new Vector2(0f, 1f));
            var m = 0.5f * MathF.Max(q.X + q.Y, 0f);
            var b = Vector2.DistanceSquared(q, new Vector2(m, m));
            d = MathF.Sqrt(MathF.Min(a, b)) * MathF.Sign(q.X - q.Y);
        }

        return d * s;
    };

    public static Shape Union(params Shape[] shapes) => p =>
    {
        var d = float.MaxValue;
        foreach (var s in shapes)
        {
            d = MathF.Min(d, s(p));
        }

        return d;
    };

    public static Shape Intersect(Shape a, Shape b) => p => MathF.Max(a(p), b(p));

    public static Shape Subtract(Shape a, Shape cut) => p => MathF.Max(a(p), -cut(p));

    /// <summary>Union with a rounded fillet of size k where the shapes meet.</summary>
    public static Shape SmoothUnion(Shape a, Shape b, float k) => p =>
    {
        var da = a(p);
        var db = b(p);
        var h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        return db + (da - db) * h - k * h * (1f - h);
    };

    public static Shape Grow(Shape s, float r) => p => s(p) - r;

    /// <summary>A band of half width <paramref name="halfWidth"/> centred on the shape's edge.</summary>
    public static Shape Outline(Shape s, float halfWidth) => p => MathF.Abs(s(p)) - halfWidth;

    public static Shape Translate(Shape s, Vector2 by) => p => s(p - by);

    public static Shape Rotate(Shape s, Vector2 about, float degrees)
    {
        var a = -degrees * MathF.PI / 180f;
        var cos = MathF.Cos(a);
        var sin = MathF.Sin(a);
        return p =>
        {
            var d = p - about;
            return s(about + new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos));
        };
    }

    public static Shape Scale(Shape s, Vector2 about, float factor) =>
        p => s(about + (p - about) / factor) * factor;

    public static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        var len2 = Vector2.Dot(ba, ba);
        var h = len2 > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / len2, 0f, 1f) : 0f;
        return (pa - ba * h).Length();
    }

    public static float ArcDistance(Vector2 p, Vector2 c, float r, float startDeg, float sweepDeg)
    {
        var v = p - c;
        var ang = MathF.Atan2(v.Y, v.X) * 180f / MathF.PI;
        var rel = (ang - startDeg) % 360f;
        if (rel < 0f)
        {
            rel += 360f;
        }

        if (rel <= sweepDeg)
        {
            return MathF.Abs(v.Length() - r);
        }

        // Outside the arc's wedge the nearest point of the arc is one of its ends.
        var e0 = Polar(c, r, startDeg);
        var e1 = Polar(c, r, startDeg + sweepDeg);
        return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1));
    }
}
