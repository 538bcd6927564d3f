using System.Text.Json.Serialization;

namespace Mnemo.Shared.Api;

/// <summary>
/// The verdict on a game's result (200): verified with the score its replay reached, or kept but
/// not verified (<see cref="Kept"/>, with the reason: a pace no person keeps), unranked. A refusal
/// is an <see cref="ErrorBody"/> with 422 instead.
/// </summary>
public sealed record GameVerdict(
    bool Verified,
    long? Score,
    Guid? GameId,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool Kept = false,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Reason = null);
