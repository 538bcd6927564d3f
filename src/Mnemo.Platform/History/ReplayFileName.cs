namespace Mnemo.Platform.History;

/// <summary>
/// The rule for a kept log's name as the history stores it: a plain file name, no folder, nothing
/// that could step out of replays/ (a separator, "..", a drive) or that no file system would take.
/// A name read back from a history file is checked again before anything is opened under it.
/// </summary>
public static class ReplayFileName
{
    public const int MaxLength = 200;

    public static bool IsPlain(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxLength || name is "." or "..")
            return false;
        if (name.Trim() != name || name.EndsWith('.'))
            return false;
        foreach (var c in name)
        {
            // Both kinds of separator and a drive's colon whatever this machine uses, so that a name is plain on every system.
            if (c is '/' or '\\' or ':' || char.IsControl(c) || Array.IndexOf(Invalid, c) >= 0)
                return false;
        }
        return true;
    }

    private static readonly char[] Invalid = ['<', '>', '"', '|', '?', '*', '\0'];
}
