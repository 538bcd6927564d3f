namespace Mnemo.Platform.Replay;

/// <summary>A log that is not one this build can read: damaged, cut short, too long, or of another format.</summary>
public sealed class GameLogFormatException(string message) : Exception(message);
