using System.Globalization;
using System.Text.Json.Nodes;

namespace Mnemo.Services.Remote;

/// <summary>Subtrees of a JSON value by a relative path of keys ("skin/2"); arrays are indexed by their decimal keys.</summary>
internal static class JsonPaths
{
    /// <summary>The part of <paramref name="path"/> below <paramref name="ancestor"/>; empty when they are the same.</summary>
    public static string Below(string path, string ancestor) => path.Length == ancestor.Length ? "" : path[(ancestor.Length + 1)..];

    /// <summary>The subtree at <paramref name="relative"/>, or null when nothing is there. The result is shared with <paramref name="root"/>.</summary>
    public static JsonNode? Get(JsonNode? root, string relative)
    {
        var node = root;
        foreach (string key in Keys(relative))
        {
            node = node switch
            {
                JsonObject o => o[key],
                JsonArray a when int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out int i) && i < a.Count => a[i],
                _ => null,
            };
            if (node is null)
                return null;
        }
        return node;
    }

    /// <summary>A copy of <paramref name="root"/> with the subtree at <paramref name="relative"/> replaced by a copy of <paramref name="value"/>.</summary>
    public static JsonNode? Set(JsonNode? root, string relative, JsonNode? value)
    {
        var keys = Keys(relative);
        if (keys.Length == 0)
            return value?.DeepClone();
        var copy = root is JsonObject or JsonArray ? root.DeepClone() : new JsonObject();
        var parent = copy;
        for (int k = 0; k < keys.Length; k++)
        {
            bool last = k == keys.Length - 1;
            var next = last ? value?.DeepClone() : Get(parent, keys[k]) is JsonObject or JsonArray ? Get(parent, keys[k]) : new JsonObject();
            if (parent is JsonArray array && int.TryParse(keys[k], NumberStyles.None, CultureInfo.InvariantCulture, out int i))
            {
                while (array.Count <= i)
                    array.Add(null);
                if (!ReferenceEquals(array[i], next))
                    array[i] = next;
            }
            else
            {
                if (parent is not JsonObject obj)
                    return copy; // an array given a key that is not an index: nothing can be stored there
                if (!ReferenceEquals(obj[keys[k]], next))
                    obj[keys[k]] = next;
            }
            if (last || next is null)
                break;
            parent = next;
        }
        return copy;
    }

    private static string[] Keys(string relative) => relative.Length == 0 ? [] : relative.Split('/');
}
