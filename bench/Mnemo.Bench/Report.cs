using System.Diagnostics;
using System.Globalization;

namespace Mnemo.Bench;

/// <summary>How every benchmark prints its figures: one aligned line per figure, then a verdict against the goal.</summary>
public static class Report
{
    private static bool _allMet = true;

    /// <summary>False once any benchmark of this run missed its goal.</summary>
    public static bool AllGoalsMet => _allMet;

    public static void Title(string title)
    {
        Console.WriteLine();
        Console.WriteLine("== " + title);
    }

    public static void Line(string name, double value, string note = "") =>
        Console.WriteLine($"  {name,-34} {value.ToString(value >= 100 || value == Math.Floor(value) ? "N0" : "N2", CultureInfo.InvariantCulture),14}  {note}");

    public static void Text(string name, string value) => Console.WriteLine($"  {name,-34} {value}");

    public static void Verdict(bool met)
    {
        _allMet &= met;
        Console.WriteLine(met ? "  goal met" : "  GOAL MISSED");
    }

    /// <summary>
    /// Runs this process on one core until the result is disposed, so that "per second" means per
    /// second of one core; the affinity is put back afterwards, before any other benchmark (or the
    /// programs they start, which would inherit it) runs.
    /// </summary>
    public static IDisposable PinToOneCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())
            return new Restore(null);
        var process = Process.GetCurrentProcess();
        var before = process.ProcessorAffinity;
        process.ProcessorAffinity = 1 << (Environment.ProcessorCount - 1);
        return new Restore(before);
    }

    private sealed class Restore(nint? affinity) : IDisposable
    {
        public void Dispose()
        {
            if (affinity is { } a && (OperatingSystem.IsLinux() || OperatingSystem.IsWindows()))
                Process.GetCurrentProcess().ProcessorAffinity = a;
        }
    }
}
