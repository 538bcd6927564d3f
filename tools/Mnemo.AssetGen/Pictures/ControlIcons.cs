/*
 * Builds monochrome icon silhouettes by combining signed distance primitives, with no canvas or
 * colour involved. A call returns a delegate, and the geometry is evaluated when a caller samples
 * it at a point. Private helpers supply the parts that on/off pairs share, so editing the speaker
 * or the notes changes both states.
 */
using System.Numerics;
using Mnemo.AssetGen.Imaging;
using static Mnemo.AssetGen.Imaging.Sdf;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Shapes of the control icons on a 128 × 128 picture; drawn white, the game tints them.</summary>
public static class ControlIcons
{
    /// <summary>
    /// Half the stroke width, since arcs and capsules measure outwards from their centre line: 6.5
    /// draws a stroke 13 wide.
    /// </summary>
    private const float Pen = 6.5f;
    private static readonly Vector2 C = new(64f, 64f);

    public static Shape Pause() => Union(RoundRect(V(45f, 64f), V(11f, 38f), 6f), RoundRect(V(83f, 64f), V(11f, 38f), 6f));

    public static Shape Play() => Grow(Polygon(V(46f, 32f), V(46f, 96f), V(98f, 64f)), 6f);

    public static Shape Gear()
    {
        // Teeth reach inwards to radius 34, inside the disc's 39, so no gap opens at their roots.
        var parts = new List<Shape> { Circle(C, 39f) };
        for (var i = 0; i < 8; i++)
        {
            parts.Add(Rotate(RoundRect(V(64f, 19f), V(10.5f, 11f), 3.5f), C, 45f * i));
        }

        // The hole is cut after the union; cut from the disc alone it would depend on no tooth
        // reaching in that far.
        return Subtract(Union([.. parts]), Circle(C, 15f));
    }

    public static Shape SoundOn() => Union(Speaker(), Arc(V(56f, 64f), 22f, -48f, 96f, 5.5f), Arc(V(56f, 64f), 40f, -48f, 96f, 5.5f));

    public static Shape SoundOff() => Union(Speaker(), Cross(V(92f, 64f), 14f, 5.5f));

    public static Shape MusicOn() => Notes();

    public static Shape MusicOff() => Slashed(Notes());

    public static Shape Replay()
    {
        // The arc runs from -80° to 210°, leaving a 70° gap at the upper left. The head sits at
        // the top, pointing left into that gap, and both parts move down 4 together.
        var tipBase = Polar(C, 36f, -90f);
        var head = Grow(Polygon(tipBase + V(-18f, 0f), tipBase + V(4f, -17f), tipBase + V(4f, 17f)), 2f);
        return Union(Arc(C + V(0f, 4f), 36f, -80f, 290f, Pen), Translate(head, V(0f, 4f)));
    }

    public static Shape Close() => Cross(C, 27f, 7.5f);

    public static Shape Back() =>
        Union(Capsule(V(30f, 64f), V(98f, 64f), 7f), Capsule(V(30f, 64f), V(58f, 36f), 7f), Capsule(V(30f, 64f), V(58f, 92f), 7f));

    public static Shape Check() => Union(Capsule(V(26f, 66f), V(51f, 91f), 8f), Capsule(V(51f, 91f), V(102f, 38f), 8f));

    /// <summary>A power symbol: an open ring with a bar through its gap.</summary>
    public static Shape Quit() => Union(Arc(V(64f, 68f), 38f, -55f, 290f, Pen + 0.5f), Capsule(V(64f, 18f), V(64f, 62f), Pen + 0.5f));

    private static Shape Speaker() => Grow(Polygon(V(20f, 50f), V(36f, 50f), V(58f, 30f), V(58f, 98f), V(36f, 78f), V(20f, 78f)), 3f);

    private static Shape Cross(Vector2 at, float arm, float pen) =>
        Union(Capsule(at + V(-arm, -arm), at + V(arm, arm), pen), Capsule(at + V(arm, -arm), at + V(-arm, arm), pen));

    /// <summary>Two beamed eighth notes.</summary>
    private static Shape Notes()
    {
        // A negative angle turns anticlockwise here, raising the right end of the note head.
        var head1 = Rotate(Ellipse(V(42f, 92f), V(15f, 11f)), V(42f, 92f), -22f);
        var head2 = Rotate(Ellipse(V(90f, 82f), V(15f, 11f)), V(90f, 82f), -22f);
        var stem1 = Capsule(V(53.5f, 88f), V(53.5f, 34f), 4.5f);
        var stem2 = Capsule(V(101.5f, 78f), V(101.5f, 24f), 4.5f);
        var beam = Grow(Polygon(V(53.5f, 28f), V(101.5f, 18f), V(101.5f, 32f), V(53.5f, 42f)), 1.5f);
        return Union(head1, head2, stem1, stem2, beam);
    }

    /// <summary>A diagonal bar across the icon with a clear margin cut around it.</summary>
    private static Shape Slashed(Shape icon)
    {
        var a = V(22f, 22f);
        var b = V(106f, 106f);
        // Cut first, then add the bar, or the cut would erase it. Half widths 12 and 5.5 leave 6.5
        // clear on both sides.
        return Union(Subtract(icon, Capsule(a, b, 12f)), Capsule(a, b, 5.5f));
    }
}
