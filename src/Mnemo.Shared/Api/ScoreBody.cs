namespace Mnemo.Shared.Api;

/// <summary>A score reported directly (POST /v1/leaderboards/{id}/scores), at a playback speed: "normal" when the body names none.</summary>
public sealed record ScoreBody(long? Score, string? Speed = "normal");
