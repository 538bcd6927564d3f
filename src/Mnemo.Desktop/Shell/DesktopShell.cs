using System.ComponentModel;
using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Core;

namespace Mnemo.Desktop.Shell;

/// <summary>
/// Quit ends the frame loop after the current frame (the program then closes everything in
/// order). OpenLink hands an absolute http(s) link to the system's opener as a single argument:
/// never through a shell, never as a command line put together from strings.
/// </summary>
public sealed class DesktopShell(ILogger logger) : IApplicationShell
{
    private volatile bool _quit;

    /// <summary>True once the game, the window or a signal asked to quit. Set from any thread, read by the frame loop.</summary>
    public bool QuitRequested => _quit;

    public void Quit() => _quit = true;

    public bool OpenLink(string url)
    {
        if (StartInfoFor(url) is not { } info)
        {
            logger.LogError("Refused to open a link that is not an absolute http or https address.");
            return false;
        }
        try
        {
            using var process = Process.Start(info);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            logger.LogError("The link could not be opened: {Reason}", e.Message);
            return false;
        }
    }

    /// <summary>How to open <paramref name="url"/> on this system; null when it is not an absolute http(s) link.</summary>
    internal static ProcessStartInfo? StartInfoFor(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return null;
        var link = uri.AbsoluteUri;
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo { FileName = link, UseShellExecute = true };
        var info = new ProcessStartInfo { FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open", UseShellExecute = false };
        info.ArgumentList.Add(link);
        return info;
    }
}
