// Makes the two compact tables that the name rule reads, from Unicode's own data files:
//
//   dotnet run --project tools/Mnemo.NameTables -- CONFUSABLES_TXT SCRIPTS_TXT OUT_DIR
//
// confusables.txt (the look-alike mappings of Unicode's security mechanisms) comes with the sources
// of Debian's `icu` package (source/data/unidata/), Scripts.txt with Debian's `unicode-data`
// package (/usr/share/unicode/). Both are Unicode 15.0; the licence is LICENSE-Unicode.txt beside
// the tables. The output keeps only what the rule needs, as hexadecimal code points:
//   confusables.txt: "SOURCE TARGET..." for every mapping, one a line
//   scripts.txt:     "FIRST LAST Script" for every run of code points of one script other than
//                    Common and Inherited (which never decide whether scripts are mixed), runs of
//                    the same script joined.
using System.Globalization;
using System.Text;

if (args.Length != 3)
{
    Console.Error.WriteLine("usage: Mnemo.NameTables CONFUSABLES_TXT SCRIPTS_TXT OUT_DIR");
    return 2;
}

const string Notice = "# Derived from Unicode 15.0 data files by tools/Mnemo.NameTables (modified: comments and unused fields dropped). See LICENSE-Unicode.txt.";

var confusables = new List<string> { Notice };
foreach (var line in File.ReadLines(args[0]))
{
    var data = Data(line);
    if (data.Length == 0)
        continue;
    var fields = data.Split(';');
    string source = fields[0].Trim().TrimStart('0');
    string target = string.Join(' ', fields[1].Split((char[])[' ', '\t'], StringSplitOptions.RemoveEmptyEntries).Select(c => c.TrimStart('0')));
    confusables.Add(source + " " + target);
}

var runs = new List<(int First, int Last, string Script)>();
foreach (var line in File.ReadLines(args[1]))
{
    var data = Data(line);
    if (data.Length == 0)
        continue;
    var fields = data.Split(';');
    string script = fields[1].Trim();
    if (script is "Common" or "Inherited")
        continue;
    var range = fields[0].Trim().Split("..");
    int first = int.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
    int last = range.Length > 1 ? int.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture) : first;
    runs.Add((first, last, script));
}
runs.Sort((a, b) => a.First.CompareTo(b.First));
var joined = new List<(int First, int Last, string Script)>();
foreach (var run in runs)
{
    if (joined.Count > 0 && joined[^1].Script == run.Script && joined[^1].Last + 1 == run.First)
        joined[^1] = (joined[^1].First, run.Last, run.Script);
    else
        joined.Add(run);
}

Directory.CreateDirectory(args[2]);
File.WriteAllLines(Path.Combine(args[2], "confusables.txt"), confusables, new UTF8Encoding(false));
File.WriteAllLines(Path.Combine(args[2], "scripts.txt"),
    [Notice, .. joined.Select(r => $"{r.First:X} {r.Last:X} {r.Script}")], new UTF8Encoding(false));
Console.WriteLine($"{confusables.Count - 1} mappings, {joined.Count} script runs");
return 0;

static string Data(string line)
{
    int hash = line.IndexOf('#');
    return (hash >= 0 ? line[..hash] : line).Trim();
}
