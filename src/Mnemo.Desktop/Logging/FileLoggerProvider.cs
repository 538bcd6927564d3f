using System.Text;
using Microsoft.Extensions.Logging;

namespace Mnemo.Desktop.Logging;

/// <summary>
/// Writes log entries of information level and above to a file in the data folder, one line each:
/// time, level, category, message (and an exception's text). Any thread may log; lines are
/// written under a lock and flushed at once, so that the file tells what happened even after a crash.
/// </summary>
[ProviderAlias("File")]
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly StreamWriter? _writer;
    private readonly object _gate = new();
    private bool _disposed;

    /// <summary>A log that has grown past this is moved aside (one old copy is kept) when the program starts.</summary>
    public const long MaxBytes = 4 << 20;

    public FileLoggerProvider(string file)
    {
        try
        {
            if (File.Exists(file) && new FileInfo(file).Length > MaxBytes)
                File.Move(file, Path.ChangeExtension(file, ".old.log"), overwrite: true);
            var options = new FileStreamOptions { Mode = FileMode.Append, Access = FileAccess.Write, Share = FileShare.ReadWrite };
            if (!OperatingSystem.IsWindows())
                options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite; // the player's own, as the data folder is
            var stream = new FileStream(file, options);
            _writer = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true, NewLine = "\n" };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not stop the game; the console still has it.
            Console.Error.WriteLine($"mnemo: the log file cannot be written ({e.Message}); logging to the console only");
        }
    }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Write(string line)
    {
        lock (_gate)
        {
            if (_disposed || _writer is null)
                return;
            try
            {
                _writer.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk loses log lines, not the game.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _writer?.Dispose();
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var line = $"{DateTimeOffset.Now:yyyy-MM-dd HH:mm:ss.fff zzz} {LevelName(logLevel)} {category}: {formatter(state, exception)}";
            if (exception is not null)
                line += "\n" + exception;
            owner.Write(line);
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "information",
        LogLevel.Warning => "warning",
        LogLevel.Error => "error",
        LogLevel.Critical => "critical",
        _ => "none",
    };
}
