using System.Text.Json.Nodes;

namespace Mnemo.Shared.Api;

/// <summary>A game's ticket (POST /v1/games): its id and seed, the player's record as the server holds it, and until when it may be used.</summary>
public sealed record GameTicketAnswer(Guid GameId, int Seed, JsonNode? Record, DateTimeOffset ExpiresAt);
