namespace Mnemo.Server.Games;

/// <summary>A game whose result was settled: verified with the replay's score and its kept log, or refused with the reason.</summary>
public sealed record FinishedResult(bool Verified, long? Score, string? Reason, byte[]? Log);
