using System.Numerics;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Glyphs;

/// <summary>
/// One pen stroke of a glyph, in em units (a glyph's centre lines run from y = 0 to y = 1).
/// A glyph is thick where the pen passes: distance to the centre line minus the pen's half width
/// times <see cref="Weight"/>, so thin and thick strokes can mix.
/// </summary>
public abstract class Stroke
{
    protected Stroke(float weight) => Weight = weight;

    public float Weight { get; }

    /// <summary>Distance from the point to the stroke's centre line.</summary>
    public abstract float Distance(Vector2 p);

    /// <summary>The same stroke moved sideways by <paramref name="dx"/>.</summary>
    public abstract Stroke Shifted(float dx);

    public static Stroke Line(float x0, float y0, float x1, float y1, float weight = 1f) =>
        new LineStroke(new Vector2(x0, y0), new Vector2(x1, y1), weight);

    public static Stroke Arc(float cx, float cy, float radius, float startDeg, float sweepDeg, float weight = 1f) =>
        new ArcStroke(new Vector2(cx, cy), radius, startDeg, sweepDeg, weight);

    public static Stroke Circle(float cx, float cy, float radius, float weight = 1f) =>
        new ArcStroke(new Vector2(cx, cy), radius, 0f, 360f, weight);

    /// <summary>The outline of a stadium: a vertical capsule from (cx, top) to (cx, bottom) of radius r.</summary>
    public static Stroke Stadium(float cx, float top, float bottom, float radius, float weight = 1f) =>
        new StadiumStroke(new Vector2(cx, top), new Vector2(cx, bottom), radius, weight);

    private sealed class LineStroke(Vector2 a, Vector2 b, float weight) : Stroke(weight)
    {
        public override float Distance(Vector2 p) => Sdf.SegmentDistance(p, a, b);

        public override Stroke Shifted(float dx) =>
            new LineStroke(a + new Vector2(dx, 0f), b + new Vector2(dx, 0f), Weight);
    }

    private sealed class ArcStroke(Vector2 c, float r, float start, float sweep, float weight) : Stroke(weight)
    {
        public override float Distance(Vector2 p) =>
            sweep >= 360f ? MathF.Abs(Vector2.Distance(p, c) - r) : Sdf.ArcDistance(p, c, r, start, sweep);

        public override Stroke Shifted(float dx) => new ArcStroke(c + new Vector2(dx, 0f), r, start, sweep, Weight);
    }

    private sealed class StadiumStroke(Vector2 a, Vector2 b, float r, float weight) : Stroke(weight)
    {
        public override float Distance(Vector2 p) => MathF.Abs(Sdf.SegmentDistance(p, a, b) - r);

        public override Stroke Shifted(float dx) =>
            new StadiumStroke(a + new Vector2(dx, 0f), b + new Vector2(dx, 0f), r, Weight);
    }
}
