namespace Mnemo.Server.Games;

/// <summary>What became of an attempt to claim a ticket for its result.</summary>
public enum ClaimOutcome
{
    Claimed,
    Unknown,
    AlreadyUsed,
    Expired,
}
