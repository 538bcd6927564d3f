using System.Text.RegularExpressions;

namespace Mnemo.Game.Tests;

/// <summary>
/// A game is a function of its seed, its frame steps and its input; replays and the server's check
/// of reported scores depend on it. Game code that reads the clock, an unseeded random source, the
/// environment or files would break that quietly, so this scan fails loudly instead.
/// </summary>
public sealed partial class DeterminismScanTests
{
    [GeneratedRegex(@"\b(DateTime|DateTimeOffset|Stopwatch|TimeProvider|Environment\.TickCount(64)?|new\s+(System\.)?Random\s*\(|Random\.Shared|RandomNumberGenerator|Guid\.NewGuid|File\.|Directory\.|Thread\.Sleep|Task\.Delay)")]
    private static partial Regex Forbidden();

    [Fact]
    public void Game_code_reads_no_clock_random_source_or_file()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Mnemo.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        var game = Path.Combine(root.FullName, "src", "Mnemo.Game");
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
                continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = lines[i].Split("//")[0];
                if (Forbidden().IsMatch(code))
                    found.Add($"{Path.GetRelativePath(game, file)}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.Empty(found);
    }
}
