namespace Mnemo.Server.Games;

/// <summary>A claim's outcome: the ticket to verify against when claimed, the earlier verdict when the same log was answered already, the game being verified.</summary>
public sealed record GameClaim(ClaimOutcome Outcome, GameTicket? Ticket = null, Verdict? Past = null, Guid? GameId = null);
