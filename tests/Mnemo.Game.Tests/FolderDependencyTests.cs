using System.Text.RegularExpressions;

namespace Mnemo.Game.Tests;

/// <summary>
/// The game's folders stand in layers: the interface's texts and the game model at the bottom, the
/// scenes and replays at the top, and each folder uses only the folders below it. The scan reads every file's <c>using</c>s
/// and namespace-qualified names and fails on an edge that points upwards, and on a cycle between folders.
/// </summary>
public sealed partial class FolderDependencyTests
{
    private static readonly string[] Folders = ["Localization", "Model", "Audio", "Grid", "Economy", "Flow", "Online", "Screens", "Scenes", "Replays"];

    [GeneratedRegex(@"using\s+Mnemo\.Game\.(\w+)\s*;|Mnemo\.Game\.(\w+)\.|(?<![\w.])(Localization|Model|Audio|Grid|Economy|Online|Flow|Screens|Scenes|Replays)\.[A-Z]")]
    private static partial Regex Reference();

    [GeneratedRegex(@"//.*|""(?:[^""\\]|\\.)*""")]
    private static partial Regex CommentOrString();

    [Fact]
    public void The_model_uses_no_game_folder_and_the_folders_form_no_cycle()
    {
        var edges = ReadEdges();

        Assert.False(edges.TryGetValue("Model", out var fromModel), "the game model uses " + string.Join(", ", fromModel ?? []));

        var upwards = edges.SelectMany(e => e.Value.Where(to => Array.IndexOf(Folders, to) > Array.IndexOf(Folders, e.Key)).Select(to => $"{e.Key} -> {to}"))
            .Order(StringComparer.Ordinal).ToList();
        Assert.True(upwards.Count == 0, "folders that use a folder above them: " + string.Join(", ", upwards));

        // In layers there is no cycle; should the order above ever be loosened, a cycle is still named.
        var cycle = FindCycle(edges);
        Assert.True(cycle is null, "folders in a cycle: " + string.Join(" -> ", cycle ?? []));
    }

    private static Dictionary<string, SortedSet<string>> ReadEdges()
    {
        var game = Path.Combine(RepoRoot(), "src", "Mnemo.Game");
        var edges = new Dictionary<string, SortedSet<string>>();
        foreach (var folder in Folders)
        {
            var dir = Path.Combine(game, folder);
            if (!Directory.Exists(dir))
                continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs"))
            {
                var code = CommentOrString().Replace(File.ReadAllText(file), "");
                foreach (Match m in Reference().Matches(code))
                {
                    var to = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Success ? m.Groups[2].Value : m.Groups[3].Value;
                    if (to != folder && Folders.Contains(to))
                        (edges.TryGetValue(folder, out var set) ? set : edges[folder] = new SortedSet<string>(StringComparer.Ordinal)).Add(to);
                }
            }
        }
        return edges;
    }

    /// <summary>A cycle of folders, or null.</summary>
    private static List<string>? FindCycle(Dictionary<string, SortedSet<string>> edges)
    {
        var state = new Dictionary<string, int>();
        var path = new List<string>();
        List<string>? Visit(string node)
        {
            state[node] = 1;
            path.Add(node);
            foreach (var to in edges.GetValueOrDefault(node) ?? [])
            {
                if (state.GetValueOrDefault(to) == 1)
                    return [.. path.SkipWhile(n => n != to), to];
                if (state.GetValueOrDefault(to) == 0 && Visit(to) is { } found)
                    return found;
            }
            path.RemoveAt(path.Count - 1);
            state[node] = 2;
            return null;
        }
        foreach (var folder in Folders)
            if (state.GetValueOrDefault(folder) == 0 && Visit(folder) is { } cycle)
                return cycle;
        return null;
    }

    private static string RepoRoot()
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Mnemo.slnx")))
            root = root.Parent;
        Assert.NotNull(root);
        return root.FullName;
    }
}
