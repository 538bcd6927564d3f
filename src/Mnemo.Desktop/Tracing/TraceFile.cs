using System.Text;
using Mnemo.Desktop.Options;

namespace Mnemo.Desktop.Tracing;

/// <summary>
/// The --trace file: JSON Lines through a buffered writer. It is not flushed after every line
/// (a trace line per tap or sound would cost a disk write each); the program flushes it every
/// few frames and at quit.
/// </summary>
public sealed class TraceFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private bool _failed;

    /// <summary>
    /// The writer's own buffer of characters is kept small: it encodes a buffer this size on the
    /// stack, and a larger one into a byte array it makes at its first flush (about 200 KB, in a
    /// frame of play). The file's stream does the buffering.
    /// </summary>
    private const int WriterChars = 256;

    private TraceFile(StreamWriter writer) => _writer = writer;

    public string Path { get; private init; } = "";

    /// <summary>Creates (or empties) the file; a path that cannot be written is a usage error.</summary>
    public static TraceFile Open(string path)
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
                Directory.CreateDirectory(dir);
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
            Probe(stream);
            var writer = new StreamWriter(stream, new UTF8Encoding(false), WriterChars) { AutoFlush = false, NewLine = "\n" };
            return new TraceFile(writer) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--trace: the trace file '{path}' cannot be written: {e.Message}");
        }
    }

    /// <summary>
    /// Opening proves little: a full disk or a device such as /dev/full opens and then refuses every
    /// write. One byte is written through and taken back, so that such a file is refused now, in one
    /// line, rather than failing the game at its first flush. A pipe is left alone (nothing can be
    /// taken back from it, and it fails only when its reader goes).
    /// </summary>
    private static void Probe(FileStream stream)
    {
        if (!stream.CanSeek)
            return;
        try
        {
            stream.WriteByte((byte)'\n');
            stream.Flush(flushToDisk: false);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
        try
        {
            stream.SetLength(0);
            stream.Position = 0;
        }
        catch (IOException)
        {
            // A device that takes writes but has no length (/dev/null): nothing to take back.
        }
    }

    // Made once, with the file, and given their argument: a lambda that captured the writer or the
    // line would be a new object at every line and every flush.
    private static readonly Action<StreamWriter, string> WriteOne = static (w, line) => w.WriteLine(line);
    private static readonly Action<StreamWriter, string> FlushAll = static (w, _) => w.Flush();
    private static readonly Action<StreamWriter, string> Close = static (w, _) => w.Dispose();

    public void WriteLine(string line)
    {
        lock (_gate)
        {
            _charsWaiting = true;
            Guarded(WriteOne, line);
        }
    }

    /// <summary>Whether lines written as strings may wait in the writer, to go out before the next line of bytes.</summary>
    private bool _charsWaiting;

    /// <summary>
    /// Writes a line handed over as UTF-8, as the engine's trace makes it: straight into the file's
    /// buffer, so no string is made (lines written as strings before it go out first).
    /// </summary>
    public void WriteLine(ReadOnlySpan<byte> utf8Line)
    {
        lock (_gate)
        {
            if (_failed)
                return;
            try
            {
                if (_charsWaiting)
                {
                    _writer.Flush();
                    _charsWaiting = false;
                }
                var stream = _writer.BaseStream;
                stream.Write(utf8Line);
                stream.WriteByte((byte)'\n');
            }
            catch (IOException e)
            {
                Stop(e);
            }
        }
    }

    public void Flush() => Guarded(FlushAll, "");

    public void Dispose() => Guarded(Close, "");

    /// <summary>A trace that stops being written (the disk filled up meanwhile) says so once and stops; the game goes on.</summary>
    private void Guarded(Action<StreamWriter, string> write, string argument)
    {
        lock (_gate)
        {
            if (_failed)
                return;
            try
            {
                write(_writer, argument);
            }
            catch (IOException e)
            {
                Stop(e);
            }
        }
    }

    private void Stop(IOException e)
    {
        _failed = true;
        Console.Error.WriteLine($"--trace: the trace file '{Echo.Of(Path)}' could not be written ({e.Message}); the trace stops here");
    }
}
