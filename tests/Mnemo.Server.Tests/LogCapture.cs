using Microsoft.Extensions.Logging;
using Mnemo.Testing;

namespace Mnemo.Server.Tests;

/// <summary>Hands the server's loggers to a <see cref="CapturingLogs"/>.</summary>
internal sealed class LogCapture(CapturingLogs logs) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => logs.CreateLogger(categoryName);

    public void Dispose() { }
}
