namespace Mnemo.Shared.Api;

/// <summary>What a cloud sign-in (POST /v1/cloud/sessions) sends: the one-time code of the game's sign-in.</summary>
public sealed record CodeBody(string? AuthCode);
