namespace Mnemo.Server.Web;

/// <summary>
/// A verified game as the pages show it. <paramref name="Level"/>, <paramref name="Seconds"/> and
/// <paramref name="Speed"/> are null for games verified before they were kept.
/// </summary>
public sealed record PlayedGame(Guid Id, string Player, long Score, int? Level, double? Seconds, string? Speed, DateTime FinishedAt);
