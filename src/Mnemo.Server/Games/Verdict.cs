namespace Mnemo.Server.Games;

/// <summary>What the verification of a reported game found: verified with the replay's score, or refused and why.</summary>
public sealed record Verdict(bool Verified, long? Score, string? Reason)
{
    public static Verdict Refuse(string reason, long? score = null) => new(false, score, reason);
}
