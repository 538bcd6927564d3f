using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Mnemo.Services;

/// <summary>
/// The three-way merge that re-applies a player's change on a record that moved on meanwhile (another
/// machine of the same player wrote it). <c>base</c> is what the change was made against, <c>mine</c>
/// what the change wants stored, <c>theirs</c> what is stored now. Leaf by leaf: a leaf I did not
/// change takes theirs; one they did not change takes mine; when both changed it, numbers add both
/// changes (theirs + mine − base), booleans are true when either is (owned skins are never lost), and
/// anything else takes mine. Objects merge member by member and arrays index by index, so coins
/// earned on two machines at once add up and the skins bought on either are both kept.
/// </summary>
public static class RecordMerge
{
    /// <summary>The merge of three JSON texts (null or "null" for nothing stored); the result is compact JSON, "null" for nothing.</summary>
    public static string Merge(string? baseJson, string? mineJson, string? theirsJson)
    {
        var merged = Merge(Parse(baseJson), Parse(mineJson), Parse(theirsJson));
        return merged?.ToJsonString() ?? "null";
    }

    /// <summary>The merge of three JSON trees; null stands for nothing stored. The inputs are not changed.</summary>
    public static JsonNode? Merge(JsonNode? @base, JsonNode? mine, JsonNode? theirs)
    {
        if (JsonNode.DeepEquals(mine, @base))
            return theirs?.DeepClone();
        // Both sides changing a leaf the same way is still two changes: two coins earned are two coins.
        if (JsonNode.DeepEquals(theirs, @base))
            return mine?.DeepClone();

        switch (mine, theirs)
        {
            case (JsonObject m, JsonObject t):
                return MergeObjects(@base as JsonObject, m, t);
            case (JsonArray m, JsonArray t):
                return MergeArrays(@base as JsonArray, m, t);
            case (JsonValue m, JsonValue t):
                return MergeLeaves(@base as JsonValue, m, t);
            default:
                return mine?.DeepClone();
        }
    }

    private static JsonObject MergeObjects(JsonObject? @base, JsonObject mine, JsonObject theirs)
    {
        var result = new JsonObject();
        // Mine's members first, in mine's order, then members only they have: the record keeps its layout.
        var keys = mine.Select(p => p.Key).Concat(theirs.Select(p => p.Key).Where(k => !mine.ContainsKey(k)));
        foreach (string key in keys)
        {
            var merged = Merge(@base?[key], mine[key], theirs[key]);
            if (merged is not null)
                result[key] = merged;
        }
        return result;
    }

    private static JsonArray MergeArrays(JsonArray? @base, JsonArray mine, JsonArray theirs)
    {
        var result = new JsonArray();
        int length = Math.Max(mine.Count, theirs.Count);
        for (int i = 0; i < length; i++)
        {
            var b = @base is not null && i < @base.Count ? @base[i] : null;
            var m = i < mine.Count ? mine[i] : null;
            var t = i < theirs.Count ? theirs[i] : null;
            result.Add(Merge(b, m, t));
        }
        return result;
    }

    private static JsonNode MergeLeaves(JsonValue? @base, JsonValue mine, JsonValue theirs)
    {
        var mineKind = mine.GetValueKind();
        var theirsKind = theirs.GetValueKind();
        if (mineKind is JsonValueKind.True or JsonValueKind.False && theirsKind is JsonValueKind.True or JsonValueKind.False)
            return JsonValue.Create(mineKind == JsonValueKind.True || theirsKind == JsonValueKind.True);
        if (mineKind == JsonValueKind.Number && theirsKind == JsonValueKind.Number && @base?.GetValueKind() == JsonValueKind.Number)
            return AddChanges(@base, mine, theirs) ?? mine.DeepClone();
        return mine.DeepClone();
    }

    // Whole numbers stay whole (a coin balance must not turn into 1.0E3); a sum that no longer fits
    // in 64 bits, or any fraction, is done in floating point.
    private static JsonNode? AddChanges(JsonValue @base, JsonValue mine, JsonValue theirs)
    {
        string b = @base.ToJsonString(), m = mine.ToJsonString(), t = theirs.ToJsonString();
        if (long.TryParse(b, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lb)
            && long.TryParse(m, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lm)
            && long.TryParse(t, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long lt))
        {
            try
            {
                return JsonValue.Create(checked(lt + (lm - lb)));
            }
            catch (OverflowException)
            {
                // falls through to floating point
            }
        }
        double sum = Number(t) + (Number(m) - Number(b));
        return double.IsFinite(sum) ? JsonValue.Create(sum) : null;
    }

    private static double Number(string json) => double.Parse(json, NumberStyles.Float, CultureInfo.InvariantCulture);

    private static JsonNode? Parse(string? json) =>
        string.IsNullOrWhiteSpace(json) ? null : JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { MaxDepth = 64 });
}
