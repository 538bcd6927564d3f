using Mnemo.Platform.Online;
using Mnemo.Shared;
using Mnemo.Server.Auth;

namespace Mnemo.Server.Records;

/// <summary>
/// A path of the record store: keys joined by "/", each by the game's key rule. Only
/// "users/&lt;name&gt;" and below are player records; <see cref="Below"/> is the part inside the record.
/// </summary>
public sealed class RecordPath
{
    public const string Denied = "Permission denied: a player may read and write only their own record.";

    /// <summary>The most keys a path may have: with a value's own nesting, a record stays within what its reader accepts.</summary>
    public const int MaxKeys = 32;

    private RecordPath(string[] keys) => Keys = keys;

    public IReadOnlyList<string> Keys { get; }

    /// <summary>The keys below "users/&lt;name&gt;".</summary>
    public IReadOnlyList<string> Below => Keys.Count > 2 ? Keys.Skip(2).ToArray() : [];

    /// <summary>The path, or null with the reason it is not one.</summary>
    public static RecordPath? Parse(string? raw, out string problem)
    {
        problem = "";
        if (string.IsNullOrEmpty(raw))
        {
            problem = "The path is empty.";
            return null;
        }
        string[] keys = raw.Split('/');
        if (keys.Length > MaxKeys)
        {
            problem = $"A path has at most {MaxKeys} keys.";
            return null;
        }
        foreach (string key in keys)
        {
            if (DatabaseKey.Problem(key) is { } wrong)
            {
                problem = $"The path holds a key that is not valid. {wrong}";
                return null;
            }
        }
        return new RecordPath(keys);
    }

    /// <summary>The access rule: a signed-in, non-anonymous user at or below "users/&lt;own name&gt;".</summary>
    public bool IsAllowedFor(Principal principal) =>
        !principal.IsAnonymous
        && Keys.Count >= 2
        && Keys[0] == "users"
        && AccountNames.Key(Keys[1]) == AccountNames.Key(principal.UserId);
}
