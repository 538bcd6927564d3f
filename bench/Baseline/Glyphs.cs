using System.Text;
using System.Xml.Linq;

namespace Mnemo.Baseline;

/// <summary>
/// The characters the game's fonts hold: printable ASCII, every other character of the game's texts in
/// both languages (the resource files beside the program), and the few the game's code draws itself.
/// </summary>
public static class Glyphs
{
    private const string DrawnByCode = "•…−–·←→×";

    public static readonly int[] Codepoints = Make(Texts() + DrawnByCode);

    private static string Texts()
    {
        var all = new StringBuilder();
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "texts"), "Strings*.resx"))
            foreach (var value in XDocument.Load(file).Root!.Elements("data").Elements("value"))
                all.Append(value.Value);
        return all.ToString();
    }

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
