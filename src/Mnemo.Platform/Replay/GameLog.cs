namespace Mnemo.Platform.Replay;

/// <summary>
/// One game, as a replay needs it: the build that played it, the seed it was played from, the clock
/// and the state at its start, every frame's time step and input from the start to game over, and
/// the score the game reached. <see cref="GameLogCodec"/> turns it into bytes and back.
/// </summary>
public sealed record GameLog(
    BuildIdentity Build,
    int Seed,
    GameClock Start,
    IReadOnlyDictionary<string, long> State,
    IReadOnlyList<InputFrame> Frames,
    long Score)
{
    /// <summary>The version of the byte format that <see cref="GameLogCodec"/> writes: 2 ends in a checksum.</summary>
    public const int FormatVersion = 2;

    /// <summary>The format of logs written before they carried a checksum; they still play.</summary>
    public const int UncheckedFormatVersion = 1;

    /// <summary>Real seconds of play the frames cover (each step capped as the engine caps it).</summary>
    public double Seconds
    {
        get
        {
            double total = 0;
            foreach (var f in Frames)
                total += Math.Clamp(f.Delta, 0f, Core.GameTime.MaxDelta);
            return total;
        }
    }
}
