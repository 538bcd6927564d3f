namespace Mnemo.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: two copies signed in as the same player would each write
/// the record as it knew it, and the later write would wipe what the other earned. The first copy
/// holds an exclusive lock on a file in the data folder for as long as it runs; a second one cannot
/// take it and stops. The lock is the operating system's (flock on Unix, a share-none handle on
/// Windows), so it goes with the process: a copy that crashed or was killed never blocks the next.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "mnemo.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>The lock on <paramref name="dataDir"/>, or null when another copy holds it.</summary>
    /// <exception cref="IOException">The lock file cannot be made at all (a read-only folder).</exception>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var path = Path.Combine(dataDir, FileName);
        var options = new FileStreamOptions
        {
            Mode = FileMode.OpenOrCreate,
            Access = FileAccess.ReadWrite,
            Share = FileShare.None,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException) when (File.Exists(path))
        {
            // The file is there and opens for nobody else: another copy holds it. (A folder that
            // cannot be written fails with access denied instead, and goes to the caller.)
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
