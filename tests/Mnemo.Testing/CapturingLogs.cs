/*
 * Keeps log output in memory for tests to inspect. Loggers from one factory share its queue, so
 * entries of different categories stand in one order of arrival.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Mnemo.Testing;

/// <summary>A logger factory that keeps every entry of every level, message and exception text together.</summary>
public sealed class CapturingLogs : ILoggerFactory
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _entries = new();

    /// <summary>
    /// A copy, so entries logged later do not change a list already taken.
    /// </summary>
    public IReadOnlyList<(LogLevel Level, string Text)> Entries => _entries.ToArray();

    /// <summary>
    /// Critical ranks above Error and is included.
    /// </summary>
    public IEnumerable<string> Errors => Entries.Where(e => e.Level >= LogLevel.Error).Select(e => e.Text);

    public string AllText => string.Join("\n", Entries.Select(e => e.Text));

    /// <summary>
    /// The category name is dropped; entries cannot be told apart by it.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(this);

    public void AddProvider(ILoggerProvider provider) { }

    public void Dispose() { }

    private sealed class Logger(CapturingLogs owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formatters usually leave the exception out, so its full text follows on a new line.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter) =>
            owner._entries.Enqueue((logLevel, formatter(state, exception) + (exception is null ? "" : "\n" + exception)));
    }
}
