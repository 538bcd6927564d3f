using System.Globalization;
using System.Text;

namespace Mnemo.Shared;

/// <summary>
/// What makes one name pass for another: Unicode's confusable skeletons (two names whose skeletons
/// are equal look the same, as "plаyer" with a Cyrillic "а" and "player" do) and script mixing
/// (Latin letters with Cyrillic or Greek ones is how such names are made). The data are Unicode's
/// own, cut down to what is used here (Data/, made by tools/Mnemo.NameTables); they are read
/// the first time a name is checked, not when the program starts.
/// </summary>
public static class LookAlikes
{
    private static readonly Lazy<Dictionary<int, string>> Prototypes = new(LoadPrototypes);
    private static readonly Lazy<(int First, int Last, string Script)[]> Scripts = new(LoadScripts);

    // Mixes that a language writes with: Japanese, Chinese with bopomofo, Korean.
    private static readonly string[][] Writings =
    [
        ["Latin", "Han", "Hiragana", "Katakana"],
        ["Latin", "Han", "Bopomofo"],
        ["Latin", "Han", "Hangul"],
    ];

    /// <summary>
    /// The form two look-alike names share, without letter case: the name's compatibility form,
    /// decomposed, each character replaced by the one it is confused with, lower-cased and mapped
    /// once more (a capital "I" and a small "l" are one shape).
    /// </summary>
    public static string Skeleton(string name)
    {
        string mapped = Map(name.Normalize(NormalizationForm.FormKC));
        return Map(mapped.ToLowerInvariant());
    }

    /// <summary>True when the name's letters come from more than one script, other than in the way Japanese, Chinese or Korean are written.</summary>
    public static bool MixesScripts(string name)
    {
        var scripts = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rune in name.Normalize(NormalizationForm.FormKC).EnumerateRunes())
        {
            if (ScriptOf(rune.Value) is { } script)
                scripts.Add(script);
        }
        return scripts.Count > 1 && !Writings.Any(scripts.IsSubsetOf);
    }

    /// <summary>The script of a code point, or null for one of every script (digits, punctuation, combining marks).</summary>
    public static string? ScriptOf(int codePoint)
    {
        var runs = Scripts.Value;
        int low = 0, high = runs.Length - 1;
        while (low <= high)
        {
            int middle = (low + high) / 2;
            if (codePoint < runs[middle].First)
                high = middle - 1;
            else if (codePoint > runs[middle].Last)
                low = middle + 1;
            else
                return runs[middle].Script;
        }
        return null;
    }

    private static string Map(string text)
    {
        var prototypes = Prototypes.Value;
        var mapped = new StringBuilder(text.Length);
        foreach (var rune in text.Normalize(NormalizationForm.FormD).EnumerateRunes())
        {
            if (prototypes.TryGetValue(rune.Value, out var prototype))
                mapped.Append(prototype);
            else
                mapped.Append(rune.ToString());
        }
        return mapped.ToString().Normalize(NormalizationForm.FormD);
    }

    private static Dictionary<int, string> LoadPrototypes()
    {
        var prototypes = new Dictionary<int, string>();
        foreach (var fields in Lines("confusables.txt"))
        {
            var target = new StringBuilder();
            foreach (var field in fields.Skip(1))
                target.Append(char.ConvertFromUtf32(Hex(field)));
            prototypes[Hex(fields[0])] = target.ToString();
        }
        return prototypes;
    }

    private static (int, int, string)[] LoadScripts() =>
        [.. Lines("scripts.txt").Select(fields => (Hex(fields[0]), Hex(fields[1]), fields[2]))];

    private static IEnumerable<string[]> Lines(string table)
    {
        using var stream = typeof(LookAlikes).Assembly.GetManifestResourceStream("NameTables." + table)
            ?? throw new InvalidOperationException($"The name table {table} is missing from the build.");
        using var reader = new StreamReader(stream, Encoding.UTF8);
        while (reader.ReadLine() is { } line)
        {
            if (line.Length > 0 && line[0] != '#')
                yield return line.Split(' ');
        }
    }

    private static int Hex(string field) => int.Parse(field, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
}
