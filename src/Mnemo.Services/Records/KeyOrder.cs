namespace Mnemo.Services.Records;

/// <summary>
/// The order of keys in the tree: keys that are whole numbers (array indices) come first, by value,
/// so that "10" follows "9"; every other key follows in ordinal order.
/// </summary>
public sealed class KeyOrder : IComparer<string>
{
    public static KeyOrder Instance { get; } = new();

    public int Compare(string? x, string? y)
    {
        bool xIndex = TryIndex(x, out long xi);
        bool yIndex = TryIndex(y, out long yi);
        if (xIndex && yIndex)
            return xi.CompareTo(yi);
        if (xIndex != yIndex)
            return xIndex ? -1 : 1;
        return string.CompareOrdinal(x, y);
    }

    /// <summary>True for the canonical decimal form of a non-negative number: "0", "7", "12", not "07".</summary>
    public static bool TryIndex(string? key, out long index)
    {
        index = 0;
        if (string.IsNullOrEmpty(key) || key.Length > 18 || (key.Length > 1 && key[0] == '0'))
            return false;
        foreach (char c in key)
        {
            if (c < '0' || c > '9')
                return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }
}
