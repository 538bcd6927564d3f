namespace Mnemo.Game.Replays;

/// <summary>The controls under a watched game.</summary>
public enum WatchControl
{
    Back,
    Pause,
    Speed,
}
