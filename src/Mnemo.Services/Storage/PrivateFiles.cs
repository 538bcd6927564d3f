namespace Mnemo.Services.Storage;

/// <summary>
/// The data folder holds password hashes and the player's progress: on Unix it is readable by its
/// owner only (folder 0700, files 0600). Files are created that way, and a folder made by an older
/// version is tightened at start. Elsewhere the user's profile folder already keeps others out.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderBits = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileBits = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>
    /// Creates <paramref name="folder"/> when missing and makes it private, with the files in it that
    /// are ours: those named <paramref name="ownFiles"/> and their companions (a name followed by
    /// "-wal", ".damaged-…" and the like). Other files in a folder the player chose are left alone.
    /// </summary>
    public static void Folder(string folder, params string[] ownFiles)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderBits);
        File.SetUnixFileMode(folder, FolderBits);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (!ownFiles.Any(own => name.StartsWith(own, StringComparison.Ordinal)))
                continue;
            try
            {
                if ((File.GetUnixFileMode(file) & ~FileBits) != 0)
                    File.SetUnixFileMode(file, FileBits);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to change after all (another user's file); leave it.
            }
        }
    }

    /// <summary>Creates an empty <paramref name="file"/> readable by its owner only, unless it exists.</summary>
    public static void Create(string file)
    {
        if (OperatingSystem.IsWindows() || File.Exists(file))
            return;
        try
        {
            using var _ = new FileStream(file, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = FileBits,
            });
        }
        catch (IOException) when (File.Exists(file))
        {
            // Made by someone else in the meantime.
        }
    }

    /// <summary>Options for writing a new file readable by its owner only.</summary>
    public static FileStreamOptions ForWriting(FileMode mode = FileMode.Create)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = FileBits;
        return options;
    }
}
