namespace Mnemo.Platform.Core;

/// <summary>
/// The shape of a window, which the game lays itself out by: taller than wide (or square), a little
/// wider than tall (5:4, 4:3, up to about 3:2), or wide (16:10, 16:9 and wider).
/// </summary>
public enum WindowShape
{
    Portrait,
    Square,
    Wide,
}
