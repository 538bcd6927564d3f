using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Diagnostics;

namespace Mnemo.Desktop.Logging;

/// <summary>
/// Turns each log entry of information level and above into a trace event
/// <c>{"event":"log","level":…,"text":…}</c> once a trace is attached. The trace belongs to the main
/// thread, so an entry logged on another thread waits in a queue until the program drains it
/// between frames.
/// </summary>
public sealed class TraceLoggerProvider : ILoggerProvider
{
    private readonly ConcurrentQueue<(string Level, string Text)> _pending = new();
    private TraceLog? _trace;
    private int _mainThread;

    /// <summary>Starts tracing log entries into <paramref name="trace"/>; the calling thread is the main thread.</summary>
    public void Attach(TraceLog trace)
    {
        _mainThread = Environment.CurrentManagedThreadId;
        _trace = trace;
    }

    /// <summary>Main thread: writes what other threads logged since the last call.</summary>
    public void DrainPending()
    {
        if (_trace is not { } trace)
            return;
        while (_pending.TryDequeue(out var entry))
            Write(trace, entry.Level, entry.Text);
    }

    public ILogger CreateLogger(string categoryName) => new TraceLogger(this);

    public void Dispose() => _trace = null;

    private static void Write(TraceLog trace, string level, string text) =>
        trace.Write("log", w =>
        {
            w.WriteString("level", level);
            w.WriteString("text", text);
        });

    private void Add(string level, string text)
    {
        if (_trace is not { Enabled: true } trace)
            return;
        if (Environment.CurrentManagedThreadId == _mainThread)
            Write(trace, level, text);
        else
            _pending.Enqueue((level, text));
    }

    private sealed class TraceLogger(TraceLoggerProvider owner) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel is >= LogLevel.Information and < LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var level = logLevel switch
            {
                LogLevel.Information => "information",
                LogLevel.Warning => "warning",
                _ => "error",
            };
            // The exception's message only: a stack trace would make two runs' traces differ.
            var text = formatter(state, exception);
            if (exception is not null)
                text += ": " + exception.Message;
            owner.Add(level, text);
        }
    }
}
