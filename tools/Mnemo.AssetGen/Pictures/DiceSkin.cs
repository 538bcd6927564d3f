using System.Numerics;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>
/// Ivory dice faces. 1 to 9 are pip faces on a 3 × 3 grid (one big red pip for 1); 10 to 19 are
/// written in pips, a dot-matrix number that keeps the look of a die.
/// </summary>
public sealed class DiceSkin : ISkin
{
    private static readonly Rgba PipColour = Rgba.Hex("#1E2638");
    private static readonly Rgba RedPip = Rgba.Hex("#E03347");

    // Faces on a 3 × 3 grid, rows top to bottom; 'o' marks a pip.
    private static readonly string[][] Faces =
    [
        ["...", ".o.", "..."],
        ["o..", "...", "..o"],
        ["o..", ".o.", "..o"],
        ["o.o", "...", "o.o"],
        ["o.o", ".o.", "o.o"],
        ["o.o", "o.o", "o.o"],
        ["o.o", "ooo", "o.o"],
        ["ooo", "o.o", "ooo"],
        ["ooo", "ooo", "ooo"],
    ];

    // Dot-matrix digits, 3 wide and 5 high; the leading 1 of 10..19 uses a narrower form.
    private static readonly string[][] MatrixDigits =
    [
        ["ooo", "o.o", "o.o", "o.o", "ooo"],
        [".o.", "oo.", ".o.", ".o.", "ooo"],
        ["ooo", "..o", "ooo", "o..", "ooo"],
        ["ooo", "..o", ".oo", "..o", "ooo"],
        ["o.o", "o.o", "ooo", "..o", "..o"],
        ["ooo", "o..", "ooo", "..o", "ooo"],
        ["ooo", "o..", "ooo", "o.o", "ooo"],
        ["ooo", "..o", "..o", "..o", "..o"],
        ["ooo", "o.o", "ooo", "o.o", "ooo"],
        ["ooo", "o.o", "ooo", "..o", "ooo"],
    ];

    private static readonly string[] NarrowOne = [".o", "oo", ".o", ".o", ".o"];

    public int Number => 2;

    public void Paint(Canvas c, int n)
    {
        var tile = Tile.Body();
        c.Fill(tile, Paints.Linear(Vector2.Zero, new Vector2(Tile.Size), Rgba.Hex("#FFFEFA"), Rgba.Hex("#E7E0D2")));
        c.InnerEdge(tile, Paints.Vertical(0f, Tile.Size, Rgba.White, Rgba.Hex("#A89C84")), 11f, 0.85f);
        c.Fill(Sdf.Outline(Tile.Inset(Tile.Size, 2f), 0.8f), Rgba.White, 0.7f);

        if (n == 1)
        {
            Pip(c, c.Centre, 28f, RedPip);
        }
        else if (n <= 9)
        {
            var r = n <= 6 ? 17f : 15f;
            DrawPattern(c, Faces[n - 1], c.Centre, 48f, r, PipColour);
        }
        else
        {
            // The narrow one, an empty column, then the second digit: six columns in all.
            var rows = new string[5];
            for (var i = 0; i < 5; i++)
            {
                rows[i] = NarrowOne[i] + "." + MatrixDigits[n % 10][i];
            }

            DrawPattern(c, rows, c.Centre, 26.5f, 10.6f, PipColour);
        }
    }

    private static void DrawPattern(Canvas c, string[] rows, Vector2 centre, float spacing, float radius, Rgba colour)
    {
        var cols = rows[0].Length;
        var origin = centre - new Vector2(cols - 1, rows.Length - 1) * (spacing / 2f);
        for (var y = 0; y < rows.Length; y++)
        {
            for (var x = 0; x < cols; x++)
            {
                if (rows[y][x] == 'o')
                {
                    Pip(c, origin + new Vector2(x, y) * spacing, radius, colour);
                }
            }
        }
    }

    /// <summary>A drilled pip: a lit lower lip, a hollow darker at the top where the light cannot reach.</summary>
    private static void Pip(Canvas c, Vector2 p, float r, Rgba colour)
    {
        c.Fill(Sdf.Circle(p + new Vector2(0f, r * 0.08f), r + 1.2f), Rgba.White, 0.95f);
        c.Fill(Sdf.Circle(p + new Vector2(0f, -r * 0.05f), r + 0.6f), Rgba.Hex("#8C8270"), 0.35f);
        c.Fill(Sdf.Circle(p, r), Paints.Vertical(p.Y - r, p.Y + r, colour.Darker(0.35f), colour.Lighter(0.18f)));
        c.Fill(Sdf.Circle(p + new Vector2(0f, r * 0.45f), r * 0.4f), Rgba.White, 0.07f, Sdf.Circle(p, r));
    }
}
