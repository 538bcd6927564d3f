namespace Mnemo.Platform.Core;

/// <summary>
/// What a stepped routine waits for before its next step: the next frame, or a number of seconds
/// of game time. Routines are iterators of these (<c>IEnumerator&lt;Wait&gt;</c>).
/// </summary>
public readonly struct Wait
{
    private Wait(float seconds, bool frame)
    {
        Seconds = seconds;
        IsNextFrame = frame;
    }

    /// <summary>The seconds of game time to wait; 0 for a frame wait.</summary>
    public float Seconds { get; }

    /// <summary>True for "wait one frame".</summary>
    public bool IsNextFrame { get; }

    /// <summary>Resume in the next frame.</summary>
    public static Wait NextFrame => new(0, true);

    /// <summary>Resume once <paramref name="seconds"/> of game time have passed.</summary>
    public static Wait ForSeconds(float seconds) => new(seconds, false);
}
