namespace Mnemo.Shared.Api;

/// <summary>
/// A finished game sent for verification (POST /v1/games/{id}/result, or /v1/games/offline): the
/// score it claims and its log in base64; a speed may be named, as with any score ("normal" when
/// none is), though the one that ranks is the log's own.
/// </summary>
public sealed record GameResult(long? Score, string? Log, string? Speed = "normal");
