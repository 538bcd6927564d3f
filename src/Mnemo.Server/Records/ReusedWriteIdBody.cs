namespace Mnemo.Server.Records;

/// <summary>
/// The refusal of a write id already applied with another body. It names no version: a client
/// must not merge its change into the record again, since the write id's first body is stored.
/// </summary>
public sealed record ReusedWriteIdBody(string Error, bool WriteIdUsed);
