namespace Mnemo.Services.Remote;

/// <summary>
/// One record change waiting for the server. <see cref="Mine"/> is what the game wrote at
/// <see cref="Path"/>, <see cref="Base"/> what the game had there before (the change is the
/// difference), both JSON; <see cref="WriteId"/> lets the server recognise a retry of a write it
/// already applied.
/// </summary>
internal sealed record OutboxEntry(long Seq, string Player, string Path, string? Base, string Mine, string WriteId);
