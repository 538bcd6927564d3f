using System.Globalization;
using System.Text.Json.Nodes;

namespace Mnemo.Server.Records;

/// <summary>
/// Reading and replacing a subtree of a player's record. The tree keeps no nulls and no empty
/// objects or arrays (writing null deletes, as in the game's own store); an array's elements are
/// its children "0", "1", ….
/// </summary>
public static class TreeEdit
{
    /// <summary>The subtree at <paramref name="keys"/>, or null when nothing is stored there.</summary>
    public static JsonNode? Get(JsonNode? root, IReadOnlyList<string> keys)
    {
        var node = root;
        foreach (string key in keys)
        {
            node = node switch
            {
                JsonObject obj => obj.TryGetPropertyValue(key, out var child) ? child : null,
                JsonArray array => Index(key) is int i && i < array.Count ? array[i] : null,
                _ => null,
            };
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>The tree after <paramref name="value"/> replaced the subtree at <paramref name="keys"/>; null when empty.</summary>
    public static JsonNode? Set(JsonNode? root, IReadOnlyList<string> keys, JsonNode? value) =>
        Normalize(SetAt(root, keys, 0, value));

    /// <summary>How many objects and arrays deep the tree nests: 0 for a leaf or nothing.</summary>
    public static int Depth(JsonNode? node) => node switch
    {
        JsonObject obj => 1 + obj.Select(member => Depth(member.Value)).DefaultIfEmpty(0).Max(),
        JsonArray array => 1 + array.Select(Depth).DefaultIfEmpty(0).Max(),
        _ => 0,
    };

    /// <summary>The tree without null members and empty containers; null when nothing is left.</summary>
    public static JsonNode? Normalize(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj:
                foreach (string key in obj.Select(member => member.Key).ToList())
                {
                    var kept = Normalize(obj[key]);
                    if (kept is null)
                        obj.Remove(key);
                    else if (!ReferenceEquals(kept, obj[key]))
                        obj[key] = kept;
                }
                return obj.Count == 0 ? null : obj;
            case JsonArray array:
                // Elements keep their places: a null inside stays, so that the indices do not move.
                for (int i = 0; i < array.Count; i++)
                {
                    var kept = Normalize(array[i]);
                    if (!ReferenceEquals(kept, array[i]))
                        array[i] = kept;
                }
                return array.Any(element => element is not null) ? array : null;
            default:
                return node;
        }
    }

    private static JsonNode? SetAt(JsonNode? node, IReadOnlyList<string> keys, int depth, JsonNode? value)
    {
        if (depth == keys.Count)
            return value;
        string key = keys[depth];
        if (node is JsonArray array && Index(key) is int i && i <= array.Count)
        {
            var child = i < array.Count ? array[i] : null;
            if (i < array.Count)
                array[i] = null; // detach before the child is edited and set again
            var edited = SetAt(child, keys, depth + 1, value);
            if (i < array.Count)
                array[i] = edited;
            else
                array.Add(edited);
            return array;
        }
        var obj = node switch
        {
            JsonObject existing => existing,
            JsonArray other => AsObject(other),
            _ => new JsonObject(), // a leaf in the way is replaced by the object below it
        };
        JsonNode? current = null;
        if (obj.TryGetPropertyValue(key, out var found))
        {
            current = found;
            obj.Remove(key);
        }
        obj[key] = SetAt(current, keys, depth + 1, value);
        return obj;
    }

    private static JsonObject AsObject(JsonArray array)
    {
        var obj = new JsonObject();
        var elements = array.ToList();
        array.Clear();
        for (int i = 0; i < elements.Count; i++)
            obj[i.ToString(CultureInfo.InvariantCulture)] = elements[i];
        return obj;
    }

    // The canonical decimal index of an array element: "0", "12", never "01" or "+1".
    private static int? Index(string key) =>
        key.Length is > 0 and <= 9 && key.All(char.IsAsciiDigit) && (key == "0" || key[0] != '0')
            ? int.Parse(key, CultureInfo.InvariantCulture)
            : null;
}
