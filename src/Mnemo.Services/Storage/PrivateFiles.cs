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
    /// "-wal", ".damaged-…" and the like), and the files of a folder of ours (replays/). Other files
    /// in a folder the player chose are left alone.
    /// </summary>
    /// <exception cref="LinkedFileException">One of our names in the folder is a symbolic link.</exception>
    public static void Folder(string folder, params string[] ownFiles)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderBits);
        Tighten(folder, FolderBits);
        foreach (var entry in new DirectoryInfo(folder).EnumerateFileSystemInfos())
        {
            if (!ownFiles.Any(own => entry.Name.StartsWith(own, StringComparison.Ordinal)))
                continue;
            // A link among our names would have the game write (and make private) a file elsewhere:
            // a planted link to another of the player's files must not get the log or the preferences.
            if (entry.LinkTarget is not null)
                throw new LinkedFileException(entry.FullName);
            if (entry is DirectoryInfo inner)
            {
                Tighten(inner.FullName, FolderBits);
                foreach (var file in inner.EnumerateFileSystemInfos())
                {
                    if (file.LinkTarget is not null)
                        throw new LinkedFileException(file.FullName);
                    if (file is FileInfo)
                        Tighten(file.FullName, FileBits);
                }
            }
            else
            {
                Tighten(entry.FullName, FileBits);
            }
        }
    }

    /// <summary>Takes away what <paramref name="bits"/> does not allow; a mode that is already right is not written (a read-only disk refuses even that).</summary>
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode bits)
    {
        try
        {
            var mode = File.GetUnixFileMode(path);
            if ((mode & ~bits) != 0 || (bits == FolderBits && mode != FolderBits))
                File.SetUnixFileMode(path, bits == FolderBits ? FolderBits : mode & bits);
        }
        catch (UnauthorizedAccessException) when (bits == FileBits)
        {
            // Not ours to change after all (another user's file); leave it.
        }
        catch (IOException) when (bits == FileBits)
        {
            // The same, or a file that went away meanwhile.
        }
    }

    /// <summary>Creates <paramref name="folder"/> (one of ours, inside the data folder) readable by its owner only.</summary>
    public static void SubFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, FolderBits);
        Tighten(folder, FolderBits);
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
