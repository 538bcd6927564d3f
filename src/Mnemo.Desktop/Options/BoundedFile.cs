namespace Mnemo.Desktop.Options;

/// <summary>
/// Reads a file named on the command line with limits, whatever it turns out to be: a device that
/// never ends (/dev/zero) stops at <c>max</c> bytes, and a named pipe that nothing writes to (whose
/// opening waits for a writer) is given up after a bounded wait instead of hanging the start.
/// </summary>
public static class BoundedFile
{
    /// <summary>How long the start waits for a writer to open a named pipe given as a file.</summary>
    public static readonly TimeSpan OpenLimit = TimeSpan.FromSeconds(5);

    /// <summary>The file's bytes, or null when it holds more than <paramref name="max"/>.</summary>
    /// <exception cref="TimeoutException">The file did not open within <see cref="OpenLimit"/> (a pipe with no writer).</exception>
    /// <exception cref="IOException">It cannot be read.</exception>
    public static byte[]? Read(string path, int max)
    {
        // Opening a pipe blocks until a writer comes; a worker waits for that so this thread need not.
        // Given up, it stays blocked until the program ends, which is what follows.
        var opening = Task.Run(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan));
        if (!opening.Wait(OpenLimit, CancellationToken.None) && !opening.IsCompleted)
            throw new TimeoutException($"nothing opened it for writing within {OpenLimit.TotalSeconds:0} s (a named pipe with no writer)");
        using var stream = opening.GetAwaiter().GetResult();
        var buffer = new byte[Math.Min(max + 1, 1 << 16)];
        int length = 0, read;
        while (length <= max)
        {
            if (length == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(max + 1L, buffer.Length * 2L));
            if ((read = stream.Read(buffer, length, buffer.Length - length)) == 0)
                break;
            length += read;
        }
        return length > max ? null : buffer[..length];
    }
}
