namespace Mnemo.Server.Games;

/// <summary>A game result taken from the queue for its replay: its ticket, the score it claims, its log, and how often it was taken.</summary>
public sealed record ReplayJob(GameTicket Ticket, bool Offline, long Claimed, byte[] Log, int Attempts);
