using System.Globalization;

namespace Mnemo.Game.Screens;

/// <summary>Numbers as the labels show them; the common ones come from tables so that a label update allocates nothing.</summary>
public static class LabelText
{
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private const int ProgressCached = 64;

    // Filled as needed and shared by every engine in the process: a race only makes one text twice.
    private static readonly string?[] ProgressTexts = new string?[ProgressCached * ProgressCached];

    // Numbers up to 100,000 are kept, made a thousand at a time the first time one of them is asked
    // for or prepared: a coin balance climbs past the first thousand in a long run of play.
    private const int Block = 1000;
    private const int Kept = 100_000;
    private static readonly string?[][] Blocks = MakeBlocks();

    /// <summary>A whole number in the invariant culture.</summary>
    public static string Number(int value) =>
        value >= 0 && value < SmallNumbers.Length ? SmallNumbers[value]
        : value >= 0 && value < Kept ? BlockOf(value)[value % Block]!
        : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>How far above a game's starting balance its texts are made: more coins than a long game earns.</summary>
    private const int Ahead = 500;

    /// <summary>Makes the texts from <paramref name="value"/> to <see cref="Ahead"/> numbers above it now (a game's start), so that showing them later allocates nothing.</summary>
    public static void PrepareFrom(int value)
    {
        if (value < 0 || value + Ahead >= Kept)
            return;
        BlockOf(value);
        BlockOf(value + Ahead);
    }

    private static string?[][] MakeBlocks()
    {
        var blocks = new string?[Kept / Block][];
        blocks[0] = SmallNumbers;
        return blocks;
    }

    // Filled as needed and shared by every engine in the process: a race only makes one block twice.
    private static string?[] BlockOf(int value)
    {
        var i = value / Block;
        return Blocks[i] ??= Enumerable.Range(i * Block, Block).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>Makes the tap counter's texts of the first <paramref name="levels"/> levels now (a game's start), so that play allocates nothing for them.</summary>
    public static void PrepareProgress(int levels)
    {
        for (var total = 1; total <= levels && total < ProgressCached; total++)
        {
            for (var done = 0; done <= total; done++)
                Progress(done, total);
        }
    }

    /// <summary>The tap counter's text, "tapped / total" ("1 / 3"); the common pairs are made once.</summary>
    public static string Progress(int done, int total)
    {
        if (done < 0 || total < 0 || done >= ProgressCached || total >= ProgressCached)
            return Number(done) + " / " + Number(total);
        ref var text = ref ProgressTexts[done * ProgressCached + total];
        return text ??= Number(done) + " / " + Number(total);
    }
}
