namespace Mnemo.AssetGen.Glyphs;

/// <summary>
/// A rounded geometric sans for the numerals, drawn as centre lines. The pen's half width is the
/// caller's choice, so the same digits serve bold fills and neon outlines alike.
/// </summary>
public static class DigitGlyphs
{
    private static readonly Glyph[] Digits =
    [
        new(0.6f, [Stroke.Stadium(0.3f, 0.3f, 0.7f, 0.3f)]),
        new(0.34f, [Stroke.Line(0.3f, 0f, 0.3f, 1f), Stroke.Line(0.3f, 0f, 0f, 0.24f)]),
        new(0.6f,
        [
            Stroke.Arc(0.3f, 0.3f, 0.3f, 195f, 210f),
            Stroke.Line(0.512f, 0.512f, 0f, 1f),
            Stroke.Line(0f, 1f, 0.6f, 1f),
        ]),
        new(0.6f,
        [
            Stroke.Arc(0.29f, 0.245f, 0.245f, 200f, 250f),
            Stroke.Arc(0.3f, 0.73f, 0.27f, 270f, 250f),
            Stroke.Line(0.2f, 0.475f, 0.3f, 0.475f),
        ]),
        new(0.62f,
        [
            Stroke.Line(0.46f, 0f, 0.46f, 1f),
            Stroke.Line(0.46f, 0f, 0f, 0.68f),
            Stroke.Line(0f, 0.68f, 0.62f, 0.68f),
        ]),
        new(0.6f,
        [
            Stroke.Line(0.56f, 0f, 0.07f, 0f),
            Stroke.Line(0.07f, 0f, 0.046f, 0.5f),
            Stroke.Arc(0.29f, 0.69f, 0.31f, 218f, 287f),
        ]),
        new(0.6f, [Stroke.Circle(0.3f, 0.7f, 0.3f), Stroke.Arc(0.75f, 0.7f, 0.75f, 180f, 69f)]),
        new(0.6f, [Stroke.Line(0f, 0f, 0.6f, 0f), Stroke.Line(0.6f, 0f, 0.2f, 1f)]),
        new(0.6f, [Stroke.Circle(0.3f, 0.235f, 0.235f), Stroke.Circle(0.3f, 0.73f, 0.27f)]),
        new(0.6f, [Stroke.Circle(0.3f, 0.3f, 0.3f), Stroke.Arc(-0.15f, 0.3f, 0.75f, 0f, 69f)]),
    ];

    public static Glyph Digit(int d) => Digits[d];

    /// <summary>The decimal number as one glyph; <paramref name="tracking"/> is the gap between pens in em.</summary>
    public static Glyph Number(int n, float halfWidth, float tracking = 0.07f) =>
        Glyph.Row(n.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => Digits[c - '0']), halfWidth, tracking);
}
