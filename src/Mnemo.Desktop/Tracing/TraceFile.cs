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
            var writer = new StreamWriter(stream, new UTF8Encoding(false), 1 << 16) { AutoFlush = false, NewLine = "\n" };
            return new TraceFile(writer) { Path = path };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--trace: the trace file '{path}' cannot be written: {e.Message}");
        }
    }

    public void WriteLine(string line)
    {
        lock (_gate)
            _writer.WriteLine(line);
    }

    public void Flush()
    {
        lock (_gate)
            _writer.Flush();
    }

    public void Dispose()
    {
        lock (_gate)
            _writer.Dispose();
    }
}
