namespace Mnemo.Platform.Core;

/// <summary>Thrown, on a host that asks for it, when a lookup by string that the game expects to answer finds nothing.</summary>
public sealed class LookupFailedException : Exception
{
    public LookupFailedException(string what, string asked, string by)
        : base($"No {what} \"{asked}\" (asked by {by}).")
    {
        What = what;
        Asked = asked;
        By = by;
    }

    /// <summary>The kind of thing looked up ("picture", "animation track" …).</summary>
    public string What { get; }

    /// <summary>The string that found nothing.</summary>
    public string Asked { get; }

    /// <summary>Who asked.</summary>
    public string By { get; }
}
