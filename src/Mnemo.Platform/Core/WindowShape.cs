namespace Mnemo.Platform.Core;

/// <summary>
/// The shape of a window, which the game lays itself out by: taller than wide (3:4 and taller), nearly
/// square (from a little taller than wide through 5:4 and 4:3 to about 3:2), or wide (16:10, 16:9 and wider).
/// </summary>
public enum WindowShape
{
    Portrait,
    Square,
    Wide,
}
