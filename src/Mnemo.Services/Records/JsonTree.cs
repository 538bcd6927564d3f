using System.Text.Json;
using Mnemo.Platform.Online;
using Mnemo.Shared;

namespace Mnemo.Services.Records;

/// <summary>
/// The JSON tree as a set of leaves. A leaf is a full path ("users/alice/skin/0") and the JSON text of
/// one scalar there (a string, a number, true or false). Objects and arrays are not stored: they exist
/// while some leaf lies below them, and an array's elements are children keyed "0", "1", …. Nulls and
/// empty objects or arrays therefore store nothing, which is how writing null deletes a subtree.
/// Both the record store and the test double use this one model, so that they answer alike.
/// </summary>
public static class JsonTree
{
    /// <summary>The path of <paramref name="key"/> under <paramref name="path"/>.</summary>
    public static string Join(string path, string key) => path.Length == 0 ? key : path + "/" + key;

    /// <summary>The last key of a path; empty for the root.</summary>
    public static string LastKey(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>True when <paramref name="candidate"/> is <paramref name="path"/> or lies below it.</summary>
    public static bool IsAtOrBelow(string candidate, string path) =>
        path.Length == 0
        || candidate == path
        || (candidate.Length > path.Length && candidate[path.Length] == '/' && candidate.StartsWith(path, StringComparison.Ordinal));

    /// <summary>The paths above <paramref name="path"/>, nearest last, without the root: "a", "a/b" for "a/b/c".</summary>
    public static IEnumerable<string> Ancestors(string path)
    {
        for (int i = path.IndexOf('/'); i >= 0; i = path.IndexOf('/', i + 1))
            yield return path[..i];
    }

    /// <summary>
    /// The leaves of <paramref name="json"/> written at <paramref name="path"/>, as full paths.
    /// Throws <see cref="FormatException"/> for text that is not one JSON value, or for an object
    /// member whose name is not a valid key; the message says what is wrong.
    /// </summary>
    public static List<KeyValuePair<string, string>> Flatten(string path, string json)
    {
        var leaves = new List<KeyValuePair<string, string>>();
        try
        {
            using var document = JsonDocument.Parse(json);
            Collect(path, document.RootElement, leaves);
        }
        catch (JsonException e)
        {
            throw new FormatException("The value is not valid JSON: " + e.Message, e);
        }
        return leaves;
    }

    /// <summary>The snapshot at <paramref name="path"/> built from the leaves at or below it.</summary>
    public static IDataSnapshot Snapshot(string path, IEnumerable<KeyValuePair<string, string>> leaves)
    {
        TreeSnapshot.Node? root = null;
        foreach (var (leafPath, leafJson) in leaves)
        {
            if (!IsAtOrBelow(leafPath, path))
                continue;
            root ??= new TreeSnapshot.Node();
            var node = root;
            if (leafPath.Length != path.Length)
            {
                string below = path.Length == 0 ? leafPath : leafPath[(path.Length + 1)..];
                foreach (string key in below.Split('/'))
                    node = node.ChildOrNew(key);
            }
            node.Leaf = leafJson;
        }
        return new TreeSnapshot(LastKey(path), root);
    }

    private static void Collect(string path, JsonElement value, List<KeyValuePair<string, string>> leaves)
    {
        switch (value.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in value.EnumerateObject())
                {
                    if (RecordKeys.MemberProblem(member.Name) is { } problem)
                        throw new FormatException(problem);
                    Collect(Join(path, member.Name), member.Value, leaves);
                }
                break;
            case JsonValueKind.Array:
                int index = 0;
                foreach (var element in value.EnumerateArray())
                    Collect(Join(path, (index++).ToString(System.Globalization.CultureInfo.InvariantCulture)), element, leaves);
                break;
            case JsonValueKind.Null:
                break;
            default:
                leaves.Add(new(path, value.GetRawText()));
                break;
        }
    }
}
