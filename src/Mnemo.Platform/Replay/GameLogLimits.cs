namespace Mnemo.Platform.Replay;

/// <summary>How much a log may hold before it is refused unread: a log from outside is hostile input.</summary>
public sealed record GameLogLimits(int MaxFrames, int MaxTextPerFrame = 64, int MaxStateValues = 32, int MaxStringLength = 128)
{
    /// <summary>Two hours at 120 frames a second.</summary>
    public static GameLogLimits Default { get; } = new(2 * 3600 * 120);
}
