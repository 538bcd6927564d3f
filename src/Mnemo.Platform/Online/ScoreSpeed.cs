namespace Mnemo.Platform.Online;

/// <summary>
/// The playback speed a score was made at. Normal is the default, so a report or a stored row that
/// says nothing about its speed counts as normal.
/// </summary>
public enum ScoreSpeed
{
    Normal = 0,
    Slow = 1,
    Fast = 2,
}
