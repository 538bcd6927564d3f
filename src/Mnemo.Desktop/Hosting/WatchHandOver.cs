using Microsoft.Extensions.Logging;
using Mnemo.Desktop.Options;
using Mnemo.Services.Storage;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// A mnemo://watch link opened while the game already runs on the same data folder: the second
/// copy leaves the link in the data folder (readable by the player alone) and the running window
/// takes it within a moment and opens the game. The window reads the link as it would from its own
/// command line, so a file planted there can ask for nothing a link could not. The window hears of
/// the file from the system as it lands, and looks for it once a second besides, should the
/// folder's file system not report it: a window left alone wakes for nothing more often than that.
/// </summary>
public sealed class WatchHandOver : IDisposable
{
    /// <summary>The link's file in the data folder, there only until the running window takes it.</summary>
    public const string FileName = "watch-link";

    /// <summary>How often the running window looks for a link without being told of one.</summary>
    public static readonly TimeSpan Poll = TimeSpan.FromSeconds(1);

    // Longer than a copy waits for its link to be taken.
    private static readonly TimeSpan Stale = TimeSpan.FromSeconds(10);

    // A link is one short line; anything longer is not one.
    private const int MaxBytes = 4096;

    private readonly string _file;
    private readonly Action<WatchLink> _open;
    private readonly ILogger _log;
    private readonly Timer _timer;
    private readonly FileSystemWatcher? _watcher;
    private int _looking;

    private WatchHandOver(string dataDir, Action<WatchLink> open, ILogger log)
    {
        _file = Path.Combine(dataDir, FileName);
        _open = open;
        _log = log;
        // A link left long ago (by a copy that crashed while it waited) is no request of now; one
        // left a moment ago, by a copy that started as this one did, is.
        if (File.GetLastWriteTimeUtc(_file) < DateTime.UtcNow - Stale)
            TryDelete(_file);
        _watcher = Watch(dataDir);
        _timer = new Timer(_ => Look(), null, Poll, Poll);
    }

    // Told when the link's file is made or moved into place; null where the folder cannot be watched.
    private FileSystemWatcher? Watch(string dataDir)
    {
        try
        {
            var watcher = new FileSystemWatcher(dataDir, FileName) { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite };
            watcher.Created += (_, _) => Look();
            watcher.Renamed += (_, _) => Look();
            watcher.Changed += (_, _) => Look();
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            _log.LogDebug("The data folder is not watched for links handed over ({Error}); it is looked at every {Poll}.", e.Message, Poll);
            return null;
        }
    }

    /// <summary>Looks for links handed over to this window, and passes each one on (on the timer's thread).</summary>
    public static WatchHandOver Listen(string dataDir, Action<WatchLink> open, ILogger log) => new(dataDir, open, log);

    /// <summary>
    /// Leaves <paramref name="link"/> for the window running on <paramref name="dataDir"/>; true when
    /// it took it within <paramref name="wait"/>. Not taken, the link is taken back.
    /// </summary>
    public static bool Hand(string dataDir, string link, TimeSpan wait)
    {
        string file = Path.Combine(dataDir, FileName);
        string part = $"{file}.{Environment.ProcessId}.tmp";
        using (var stream = new FileStream(part, PrivateFiles.ForWriting(FileMode.CreateNew)))
        using (var writer = new StreamWriter(stream))
            writer.Write(link);
        // Whole or not at all: the window never reads half a link.
        File.Move(part, file, overwrite: true);
        var deadline = DateTime.UtcNow + wait;
        while (DateTime.UtcNow < deadline)
        {
            if (!File.Exists(file))
                return true;
            Thread.Sleep(50);
        }
        TryDelete(file);
        return false;
    }

    public void Dispose()
    {
        _watcher?.Dispose();
        _timer.Dispose();
    }

    private void Look()
    {
        // One look at a time, should a slow disk make a look outlast the period.
        if (Interlocked.Exchange(ref _looking, 1) == 1)
            return;
        try
        {
            if (Read() is not { } text)
                return;
            WatchLink link;
            try
            {
                link = WatchLink.Parse(text);
            }
            catch (UsageException e)
            {
                _log.LogWarning("A link handed over to this window was not opened: {Reason}", e.Message);
                return;
            }
            _open(link);
        }
        finally
        {
            Volatile.Write(ref _looking, 0);
        }
    }

    // The link's text, taken (the file is gone once read); null when there is none or it is no plain file.
    private string? Read()
    {
        var info = new FileInfo(_file);
        if (!info.Exists)
            return null;
        try
        {
            if (info.LinkTarget is not null || info.Length > MaxBytes)
            {
                _log.LogWarning("The {File} in the data folder is not a link handed over, and was removed.", FileName);
                return null;
            }
            return File.ReadAllText(_file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.LogWarning("A link handed over to this window could not be read: {Error}", e.Message);
            return null;
        }
        finally
        {
            TryDelete(_file);
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone already, or it cannot be: the next look tries again.
        }
    }
}
