using System.Text.Json.Nodes;

namespace Mnemo.Server.Records;

/// <summary>How a write ended: applied (or applied before, for a retry) at a version, or refused (stale, too large or too deep, a reused write id, coins the server cannot account for).</summary>
public abstract record WriteOutcome
{
    private WriteOutcome() { }

    /// <summary>Stored: the record is now at <paramref name="Version"/>.</summary>
    public sealed record Applied(long Version) : WriteOutcome;

    /// <summary>Refused: the write was based on an older record; the current one is sent back.</summary>
    public sealed record Stale(long Version, JsonNode? Value) : WriteOutcome;

    /// <summary>Refused: the record would grow past the limit.</summary>
    public sealed record TooLarge(int Limit) : WriteOutcome;

    /// <summary>Refused: the record would nest deeper than JSON readers and writers accept.</summary>
    public sealed record TooDeep(int Limit) : WriteOutcome;

    /// <summary>Refused: the write id was applied before with another body.</summary>
    public sealed record Reused : WriteOutcome;

    /// <summary>Refused: the write raises the coin balance beyond what the server can account for; <paramref name="Allowed"/> is as far as it may go now.</summary>
    public sealed record Unaccounted(long Balance, long Allowed) : WriteOutcome;
}
