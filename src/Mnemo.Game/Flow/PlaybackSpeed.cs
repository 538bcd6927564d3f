namespace Mnemo.Game.Flow;

/// <summary>How fast sequences are shown. Normal keeps the game's own timings exactly.</summary>
public enum PlaybackSpeed
{
    Slow = 0,
    Normal = 1,
    Fast = 2,
}
