using System.Text.Json.Nodes;
using System.Text.Json.Serialization;

namespace Mnemo.Shared.Api;

/// <summary>
/// A write refused with 409, in one of two ways. Based on an older record: <see cref="Version"/>
/// and <see cref="Value"/> are the record now, to merge the change into. A write id already used
/// with another body: <see cref="WriteIdUsed"/> and the reason, and no version, since the id's first
/// body is stored and the change must not go in twice. A rise of the coin balance the server cannot
/// account for: the reason and <see cref="CoinsAllowed"/>, as far as the balance may go now, and no
/// version: the change waits (for the game that earned the coins to be verified) rather than merging.
/// </summary>
public sealed record WriteConflict(
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Version,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] JsonNode? Value,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Error = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool WriteIdUsed = false,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? CoinsAllowed = null);
