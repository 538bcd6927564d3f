using System.Text;
using Microsoft.Extensions.Logging;

namespace Mnemo.Desktop.Logging;

/// <summary>
/// One line on standard output per entry: "info: Category[event] message", the message's and an
/// exception's line breaks made spaces; the level is coloured when the output is a terminal. Written
/// at once under a lock, so lines from several threads never mix. The library's console logger says
/// the same, but brings a dependency-injection container, option monitors and a writer thread of
/// its own, megabytes of memory and a slower start for a handful of lines.
/// </summary>
[ProviderAlias("Console")]
public sealed class ConsoleLogProvider(TextWriter output, bool colours) : ILoggerProvider
{
    private readonly object _gate = new();

    public ConsoleLogProvider()
        : this(Console.Out, !Console.IsOutputRedirected)
    {
    }

    public ILogger CreateLogger(string categoryName) => new ConsoleLog(this, categoryName);

    public void Dispose()
    {
        lock (_gate)
            output.Flush();
    }

    internal string Format(LogLevel level, string category, EventId eventId, string? message, Exception? exception)
    {
        var line = new StringBuilder();
        var (name, colour) = Level(level);
        if (colours)
            line.Append(colour).Append(name).Append("\x1B[39m\x1B[22m\x1B[49m");
        else
            line.Append(name);
        line.Append(": ").Append(category).Append('[').Append(eventId.Id).Append(']');
        if (!string.IsNullOrEmpty(message))
            line.Append(' ').Append(OneLine(message));
        if (exception is not null)
            line.Append(' ').Append(OneLine(exception.ToString()));
        return line.ToString();
    }

    private void Write(string line)
    {
        lock (_gate)
        {
            try
            {
                output.WriteLine(line);
            }
            catch (IOException)
            {
                // A closed or full output loses log lines, not the game.
            }
        }
    }

    private static string OneLine(string text) => text.Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ');

    /// <summary>The short names the console has always shown, and the ANSI colours of each.</summary>
    private static (string Name, string Colour) Level(LogLevel level) => level switch
    {
        LogLevel.Trace => ("trce", "\x1B[40m\x1B[37m"),
        LogLevel.Debug => ("dbug", "\x1B[40m\x1B[37m"),
        LogLevel.Information => ("info", "\x1B[40m\x1B[32m"),
        LogLevel.Warning => ("warn", "\x1B[40m\x1B[1m\x1B[33m"),
        LogLevel.Error => ("fail", "\x1B[41m\x1B[30m"),
        _ => ("crit", "\x1B[41m\x1B[1m\x1B[37m"),
    };

    private sealed class ConsoleLog(ConsoleLogProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        // The factory's filter rules decide the levels; this only refuses "none".
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var message = formatter(state, exception);
            if (message is null && exception is null)
                return;
            owner.Write(owner.Format(logLevel, category, eventId, message, exception));
        }
    }
}
