using System.Runtime.InteropServices;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// One copy of the game per data folder: two copies signed in as the same player would each write
/// the record as it knew it, and the later write would wipe what the other earned. The first copy
/// holds an exclusive lock for as long as it runs; a second one cannot take it and stops. The lock
/// is the operating system's, so it goes with the process: a copy that crashed or was killed never
/// blocks the next.
/// On Unix the lock is on the data folder itself (flock on the folder's own descriptor), which no
/// one can remove while the copy runs: a lock on a file alone would let a second copy in once the
/// file was deleted, since the second would make a new file and lock that. The file mnemo.lock is
/// locked as well, for older versions that know only it. On Windows an open file cannot be removed,
/// and the share-none handle on mnemo.lock is the lock.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "mnemo.lock";

    private const int OpenReadOnly = 0;
    private const int LockExclusive = 2;
    private const int LockNoWait = 4;

    private readonly int _folder;
    private readonly FileStream _file;

    private DataFolderLock(int folder, FileStream file)
    {
        _folder = folder;
        _file = file;
    }

    /// <summary>The lock on <paramref name="dataDir"/>, or null when another copy holds it.</summary>
    /// <exception cref="IOException">The folder cannot be locked or written at all (a read-only folder or disk).</exception>
    public static DataFolderLock? TryTake(string dataDir)
    {
        var folder = -1;
        if (!OperatingSystem.IsWindows())
        {
            folder = Open(dataDir, OpenReadOnly);
            if (folder < 0)
                throw new IOException($"the folder cannot be opened ({Marshal.GetLastPInvokeErrorMessage()})");
            if (Flock(folder, LockExclusive | LockNoWait) != 0)
            {
                var error = Marshal.GetLastPInvokeError();
                var message = Marshal.GetLastPInvokeErrorMessage();
                Close(folder);
                // EWOULDBLOCK (11 on Linux, 35 on the BSDs and macOS): another copy holds it.
                if (error is 11 or 35)
                    return null;
                throw new IOException($"the folder cannot be locked ({message})");
            }
        }
        try
        {
            var file = OpenFile(Path.Combine(dataDir, FileName));
            if (file is null && folder >= 0)
                Close(folder);
            return file is null ? null : new DataFolderLock(folder, file);
        }
        catch
        {
            if (folder >= 0)
                Close(folder);
            throw;
        }
    }

    private static FileStream? OpenFile(string path)
    {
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
            return new FileStream(path, options);
        }
        catch (IOException e) when (File.Exists(path) && IsSharingFailure(e))
        {
            // The file is there and opens for nobody else: another copy holds it.
            return null;
        }
    }

    /// <summary>
    /// A lock held elsewhere, as opposed to a file that cannot be opened for writing at all (a
    /// read-only disk), which goes to the caller to say so.
    /// </summary>
    private static bool IsSharingFailure(IOException e) => (e.HResult & 0xFFFF) is 32 or 33;

    public void Dispose()
    {
        _file.Dispose();
        if (_folder >= 0)
            Close(_folder);
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static partial int Flock(int descriptor, int operation);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int descriptor);
}
