namespace Mnemo.AssetGen.Glyphs;

/// <summary>
/// Roman numerals cut like an inscription: thick and thin diagonals and light serifs.
/// Serif strokes use a thinner pen (<see cref="Serif"/> of the main pen).
/// </summary>
public static class RomanGlyphs
{
    private const float Serif = 0.5f;
    private const float Thin = 0.55f;

    private static readonly Glyph I = new(0.32f,
    [
        Stroke.Line(0.16f, 0f, 0.16f, 1f),
        Stroke.Line(0f, 0f, 0.32f, 0f, Serif),
        Stroke.Line(0f, 1f, 0.32f, 1f, Serif),
    ]);

    private static readonly Glyph V = new(0.76f,
    [
        Stroke.Line(0.13f, 0f, 0.38f, 1f),
        Stroke.Line(0.63f, 0f, 0.38f, 1f, Thin),
        Stroke.Line(0f, 0f, 0.27f, 0f, Serif),
        Stroke.Line(0.5f, 0f, 0.76f, 0f, Serif),
    ]);

    private static readonly Glyph X = new(0.76f,
    [
        Stroke.Line(0.13f, 0f, 0.63f, 1f),
        Stroke.Line(0.63f, 0f, 0.13f, 1f, Thin),
        Stroke.Line(0f, 0f, 0.27f, 0f, Serif),
        Stroke.Line(0.49f, 0f, 0.76f, 0f, Serif),
        Stroke.Line(0f, 1f, 0.27f, 1f, Serif),
        Stroke.Line(0.49f, 1f, 0.76f, 1f, Serif),
    ]);

    /// <summary>The numeral's letters, for 1..39 (the game needs 1..19).</summary>
    public static string Letters(int n)
    {
        if (n is < 1 or > 39)
        {
            throw new ArgumentOutOfRangeException(nameof(n), n, "Only 1..39 are drawn.");
        }

        string[] units = ["", "I", "II", "III", "IV", "V", "VI", "VII", "VIII", "IX"];
        return new string('X', n / 10) + units[n % 10];
    }

    public static Glyph Number(int n, float halfWidth, float tracking = 0.04f) =>
        Glyph.Row(Letters(n).Select(c => c switch { 'I' => I, 'V' => V, _ => X }), halfWidth, tracking);
}
