namespace Mnemo.Shared.Api;

/// <summary>A game's result queued for its replay (202): how many wait ahead of it, and where to ask for the verdict after Retry-After.</summary>
public sealed record GameVerifying(bool Verifying, Guid GameId, long Ahead, string Verdict);
