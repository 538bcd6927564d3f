using System.Globalization;

namespace Mnemo.Game.Screens;

/// <summary>Numbers as the labels show them; the common ones come from tables so that a label update allocates nothing.</summary>
public static class LabelText
{
    private static readonly string[] SmallNumbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private const int ProgressCached = 64;

    // Filled as needed and shared by every engine in the process: a race only makes one text twice.
    private static readonly string?[] ProgressTexts = new string?[ProgressCached * ProgressCached];

    /// <summary>A whole number in the invariant culture.</summary>
    public static string Number(int value) =>
        value >= 0 && value < SmallNumbers.Length ? SmallNumbers[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The tap counter's text, "tapped / total" ("1 / 3"); the common pairs are made once.</summary>
    public static string Progress(int done, int total)
    {
        if (done < 0 || total < 0 || done >= ProgressCached || total >= ProgressCached)
            return Number(done) + " / " + Number(total);
        ref var text = ref ProgressTexts[done * ProgressCached + total];
        return text ??= Number(done) + " / " + Number(total);
    }
}
