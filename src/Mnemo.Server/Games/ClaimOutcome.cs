namespace Mnemo.Server.Games;

/// <summary>What became of an attempt to claim a game for its result.</summary>
public enum ClaimOutcome
{
    Claimed,
    Unknown,
    AlreadyUsed,
    Expired,

    /// <summary>The same log was sent before and its result is being worked out now: the sender asks again later.</summary>
    Verifying,

    /// <summary>The same log was sent before by the same player and has its verdict: the answer is given again, nothing ranks twice.</summary>
    Answered,
}
