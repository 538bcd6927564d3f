namespace Mnemo.Shared.Api;

/// <summary>A write stored (or stored before, for a retry): the version the record is at now.</summary>
public sealed record WriteAnswer(long Version);
