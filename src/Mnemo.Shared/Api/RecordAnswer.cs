using System.Text.Json.Nodes;

namespace Mnemo.Shared.Api;

/// <summary>A read of the record store (GET /v1/records/…): the value there, if any, and the version of the whole record.</summary>
public sealed record RecordAnswer(bool Exists, JsonNode? Value, long Version);
