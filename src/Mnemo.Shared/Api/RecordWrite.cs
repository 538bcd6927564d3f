using System.Text.Json;

namespace Mnemo.Shared.Api;

/// <summary>
/// A write of the record store (PUT /v1/records/…): the value (JSON null deletes; a body without
/// one is refused), the version of the record it was based on (null for none seen), and an id the
/// client made for this write, so that a retry is answered again instead of applied twice.
/// </summary>
public sealed record RecordWrite(JsonElement Value, long? BaseVersion, string? WriteId);
