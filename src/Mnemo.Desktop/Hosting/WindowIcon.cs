using Microsoft.Extensions.Logging;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>The window's icon in the task bar and the window switcher: the same picture as the menu entry's.</summary>
internal static class WindowIcon
{
    public const string RelativePath = "icons/mnemo_64.png";

    /// <summary>Sets the icon from the assets; without the picture the window keeps the desktop's default icon.</summary>
    public static void Set(string assets, ILogger log)
    {
        var file = Path.Combine(assets, RelativePath);
        if (!File.Exists(file))
        {
            log.LogWarning("The window icon {File} is missing; the window shows the desktop's default icon.", file);
            return;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            log.LogWarning("The window icon {File} could not be read; the window shows the desktop's default icon.", file);
            return;
        }
        try
        {
            // The window system keeps its own copy of the pixels.
            Raylib.SetWindowIcon(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
