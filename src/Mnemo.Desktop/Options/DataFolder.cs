namespace Mnemo.Desktop.Options;

/// <summary>The user's data folder for the game, where nothing else says where it is.</summary>
public static class DataFolder
{
    /// <summary>
    /// Linux: $XDG_DATA_HOME/mnemo, else ~/.local/share/mnemo (a relative XDG_DATA_HOME is ignored,
    /// as the base-directory rules ask). Elsewhere: the platform's application-data folder.
    /// </summary>
    public static string Default()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
                return Path.Combine(xdg, "mnemo");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "mnemo");
        }
        // On macOS the local application-data folder is ~/Library/Application Support.
        var root = OperatingSystem.IsMacOS()
            ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData)
            : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        return Path.Combine(root, "Mnemo");
    }
}
