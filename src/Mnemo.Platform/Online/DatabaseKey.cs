namespace Mnemo.Platform.Online;

/// <summary>
/// The rule for one key of the JSON tree: what <see cref="IDatabaseRef.Child"/> accepts and what an
/// object member of a written value may be called. The game checks a display name with it before it
/// uses the name as a record's key, so that a bad name never reaches the store.
/// </summary>
public static class DatabaseKey
{
    /// <summary>The characters a key may not hold besides control characters: the path separator and the ones the tree reserves.</summary>
    public const string ReservedCharacters = "/.#$[]";

    /// <summary>Null when <paramref name="key"/> is a valid key, else what is wrong with it, as a sentence.</summary>
    public static string? Problem(string? key)
    {
        if (string.IsNullOrEmpty(key))
            return "A key may not be empty.";
        foreach (char c in key)
        {
            if (char.IsControl(c))
                return "A key may not hold control characters.";
            if (ReservedCharacters.Contains(c))
                return $"A key may not hold any of {string.Join(' ', ReservedCharacters.ToCharArray())}.";
        }
        return null;
    }

    /// <summary>True when <paramref name="key"/> is a valid key.</summary>
    public static bool IsValid(string? key) => Problem(key) is null;
}
