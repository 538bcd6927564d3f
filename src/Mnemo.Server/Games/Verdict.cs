using Mnemo.Platform.Online;

namespace Mnemo.Server.Games;

/// <summary>
/// What the verification of a reported game found: verified with the replay's score, the speed the
/// game was played at (from its log, not from what the client says) and the coins it earned; kept
/// (the replay holds, but not at a person's pace: watchable, not ranked) and why; or refused and
/// why. <see cref="GameId"/> is the game it is of, once it is stored.
/// </summary>
public sealed record Verdict(bool Verified, long? Score, string? Reason, ScoreSpeed Speed = ScoreSpeed.Normal, Guid? GameId = null,
    bool Kept = false, long Earned = 0)
{
    /// <summary>The level the replay reached, for a verified game.</summary>
    public int? Level { get; init; }

    /// <summary>The play the log holds, in seconds of game time, for a verified game.</summary>
    public double? Seconds { get; init; }

    public static Verdict Refuse(string reason, long? score = null) => new(false, score, reason);
}
