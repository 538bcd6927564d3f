using Mnemo.Platform.Online;

namespace Mnemo.Server.Games;

/// <summary>
/// What the verification of a reported game found: verified with the replay's score and the speed
/// the game was played at (from its log, not from what the client says), or refused and why; and
/// the game it is of, once it is stored.
/// </summary>
public sealed record Verdict(bool Verified, long? Score, string? Reason, ScoreSpeed Speed = ScoreSpeed.Normal, Guid? GameId = null)
{
    /// <summary>The level the replay reached, for a verified game.</summary>
    public int? Level { get; init; }

    /// <summary>The play the log holds, in seconds of game time, for a verified game.</summary>
    public double? Seconds { get; init; }

    public static Verdict Refuse(string reason, long? score = null) => new(false, score, reason);
}
