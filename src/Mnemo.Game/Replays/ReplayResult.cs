namespace Mnemo.Game.Replays;

/// <summary>What a replay reached.</summary>
/// <param name="Ended">Whether the game reached game over.</param>
/// <param name="EndedAtFrame">The recorded frame of game over (1 for the first), or 0.</param>
/// <param name="Frames">How many recorded frames the log holds.</param>
/// <param name="Score">The score at game over.</param>
/// <param name="Trace">The trace's lines (JSON), when asked for.</param>
public sealed record ReplayResult(bool Ended, int EndedAtFrame, int Frames, long Score, int Coins, int Lives, int Level, IReadOnlyList<string> Trace)
{
    /// <summary>The game ended exactly at the log's last frame with the score it claims.</summary>
    public bool Confirms(long claimedScore) => Ended && EndedAtFrame == Frames && Score == claimedScore;
}
