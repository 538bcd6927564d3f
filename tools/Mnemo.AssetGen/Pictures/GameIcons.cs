/*
 * Draws reward and play icons in two ways. The coin and the full heart paint straight onto a
 * canvas in back-to-front layers, so the order of their calls matters. The others return a
 * distance shape and leave the colouring to the caller. Filled and outlined variants start from
 * the same private heart or star, which keeps their silhouettes aligned.
 */
using System.Numerics;
using Mnemo.AssetGen.Glyphs;
using Mnemo.AssetGen.Imaging;
using static Mnemo.AssetGen.Imaging.Sdf;

namespace Mnemo.AssetGen.Pictures;

/// <summary>Icons of play and rewards. The coin and the full heart keep their own colours; the rest are white shapes.</summary>
public static class GameIcons
{
    private static readonly Vector2 C = new(64f, 64f);

    public static void Coin(Canvas c)
    {
        var light = Rgba.Hex("#FFD970");
        var deep = Rgba.Hex("#D98200");
        var edge = Rgba.Hex("#A65F00");
        c.Soft(Circle(C + V(0f, 3f), 55f), Rgba.Black, 4f, 0.3f);
        c.Fill(Circle(C, 55f), Paints.Linear(V(20f, 14f), V(108f, 114f), light, deep));
        c.Fill(Ring(C, 54f, 1.5f), edge, 0.9f);
        // The face's gradient runs dark to light, opposite to the rim's, which makes the middle
        // look sunken.
        c.Fill(Circle(C, 43f), Paints.Linear(V(30f, 24f), V(98f, 104f), Rgba.Hex("#E89A0C"), Rgba.Hex("#FFCF55")));
        c.Fill(Ring(C, 43f, 1.3f), edge, 0.7f);
        c.Fill(Ring(C, 45f, 1f), Rgba.Hex("#FFF0B8"), 0.6f);

        var star = Grow(Polygon(StarPoints(C + V(0f, 2f), 28f, 12f, 5)), 2f);
        // The dark copy, 2.5 lower, must be painted before the star so that only its lower edge
        // shows.
        c.Fill(Translate(star, V(0f, 2.5f)), edge, 0.7f);
        c.Fill(star, Paints.Vertical(30f, 96f, Rgba.Hex("#FFF6CF"), Rgba.Hex("#FFC93C")));

        var gloss = Intersect(Circle(C, 51f), Circle(C + V(-22f, -26f), 46f));
        c.Fill(gloss, Rgba.White, 0.22f);
        Twinkle(c, V(96f, 28f), 9f);
    }

    public static void Heart(Canvas c)
    {
        var heart = HeartShape();
        c.Soft(Translate(heart, V(0f, 3f)), Rgba.Black, 4f, 0.3f);
        c.Fill(heart, Paints.Linear(V(30f, 20f), V(96f, 110f), Rgba.Hex("#FF8292"), Rgba.Hex("#E8304A")));
        c.InnerEdge(heart, Paints.Vertical(20f, 110f, Rgba.Hex("#FFC2CB").WithAlpha(0.6f), Rgba.Hex("#A8162C")), 6f, 0.6f);
        c.Fill(Rotate(Ellipse(V(42f, 44f), V(12f, 7f)), V(42f, 44f), -40f), Rgba.White, 0.45f);
    }

    /// <summary>
    /// Shrinking by 5.5 and then outlining with half width 5.5 puts the band between 0 and 11
    /// inside the original edge, so the empty heart is no larger than the full one.
    /// </summary>
    public static Shape HeartEmpty() => Outline(Grow(HeartShape(), -5.5f), 5.5f);

    public static Shape Hint()
    {
        // The blend of 10 fills the corner where the round glass meets the tapering neck; a plain
        // union would leave a crease.
        var bulb = SmoothUnion(Circle(V(64f, 52f), 28f), Polygon(V(50f, 70f), V(78f, 70f), V(74f, 88f), V(54f, 88f)), 10f);
        var shine = Arc(V(64f, 52f), 17f, 195f, 70f, 3.5f);
        var parts = new List<Shape>
        {
            Subtract(bulb, shine),
            Capsule(V(53f, 97f), V(75f, 97f), 4.5f),
            Capsule(V(57f, 108f), V(71f, 108f), 4.5f),
        };
        // The angles mirror around -90°, straight up, and leave the bottom free for the base. With
        // round ends the rays start at radius 33.5, clear of the bulb's 28.
        foreach (var angle in new[] { -165f, -130f, -90f, -50f, -15f })
        {
            parts.Add(Capsule(Polar(V(64f, 52f), 37f, angle), Polar(V(64f, 52f), 46f, angle), 3.5f));
        }

        return Union([.. parts]);
    }

    /// <summary>"+1" in the game's own numerals.</summary>
    public static Shape ScoreUp()
    {
        const float pen = 0.16f;
        var plus = Union(Capsule(V(18f, 64f), V(50f, 64f), 7f), Capsule(V(34f, 48f), V(34f, 80f), 7f));
        var one = DigitGlyphs.Digit(1).Fit(V(84f, 64f), 44f, 86f, pen);
        return Union(plus, one);
    }

    public static Shape Trophy()
    {
        // The rectangle's top at y 22 slices the circle flat; its other sides lie outside the
        // circle and cut nothing.
        var bowl = Union(Intersect(Circle(V(64f, 40f), 34f), Rect(V(64f, 51f), V(40f, 29f))), RoundRect(V(64f, 23f), V(34f, 5f), 2.5f));
        // Sweeps may pass 360°: the right handle runs from 270° to 450°, the half facing right.
        var handles = Union(Arc(V(32f, 42f), 13f, 90f, 180f, 5f), Arc(V(96f, 42f), 13f, 270f, 180f, 5f));
        // The stem starts at y 73 and the bowl ends at y 74, so shortening it even slightly
        // detaches the cup.
        var stem = Rect(V(64f, 84f), V(6f, 11f));
        var plate = RoundRect(V(64f, 93f), V(15f, 4f), 2f);
        var foot = RoundRect(V(64f, 104f), V(26f, 7f), 3.5f);
        var star = Polygon(StarPoints(V(64f, 45f), 12f, 5f, 5));
        return Union(Subtract(bowl, star), handles, stem, plate, foot);
    }

    public static Shape Star() => StarShape();

    /// <summary>The outline of <see cref="Star"/>, for "rate this game".</summary>
    public static Shape Rate() => Outline(Grow(StarShape(), -5.5f), 5.5f);

    public static Shape Lock()
    {
        var body = RoundRect(V(64f, 82f), V(38f, 28f), 9f);
        // The legs run down past the body's top edge at y 54, joining the shackle to it.
        var shackle = Union(Arc(V(64f, 48f), 23f, 180f, 180f, 6.5f), Capsule(V(41f, 48f), V(41f, 60f), 6.5f), Capsule(V(87f, 48f), V(87f, 60f), 6.5f));
        var keyhole = Union(Circle(V(64f, 77f), 7.5f), Grow(Polygon(V(61f, 80f), V(67f, 80f), V(69f, 94f), V(59f, 94f)), 1.5f));
        return Union(Subtract(body, keyhole), shackle);
    }

    /// <summary>
    /// The Sdf qualifier is required: a bare Heart would bind to this class's own canvas method.
    /// The result spans roughly y 15 to 115.
    /// </summary>
    private static Shape HeartShape() => Sdf.Heart(V(64f, 68f), 100f);

    /// <summary>
    /// The centre sits 4 below the middle because a five-pointed star reaches 54 up but only about
    /// 44 down.
    /// </summary>
    private static Shape StarShape() => Grow(Polygon(StarPoints(V(64f, 68f), 54f, 23f, 5)), 4f);

    private static void Twinkle(Canvas c, Vector2 at, float size)
    {
        var star = Polygon(StarPoints(at, size, size * 0.22f, 4));
        c.Glow(star, Rgba.White, size * 0.5f, 0.4f);
        c.Fill(star, Rgba.White);
    }
}
