using System.Text;

namespace Mnemo.Baseline;

/// <summary>The characters the game's fonts hold: printable ASCII and every other character of the game's own texts.</summary>
public static class Glyphs
{
    public static readonly int[] Codepoints = Make(Mnemo.Game.GameText.GlyphSource);

    private static int[] Make(string texts)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++)
            set.Add(c);
        foreach (var rune in texts.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                set.Add(rune.Value);
        }
        return set.ToArray();
    }
}
