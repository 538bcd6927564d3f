namespace Mnemo.Shared.Api;

/// <summary>What a sign-in (POST /v1/sessions) or a new account (POST /v1/accounts) sends.</summary>
public sealed record Credentials(string? Name, string? Password);
