namespace Mnemo.Desktop.Options;

/// <summary>
/// A bad option, setting or input-file line. The program prints its message, alone, on standard
/// error and exits with <see cref="ExitCodes.Usage"/>: no stack trace, since the fault is the caller's.
/// </summary>
public sealed class UsageException(string message) : Exception(message);
