namespace Mnemo.Shared.Api;

/// <summary>The answer to a sign-up or sign-in: the name as stored, the session and a fresh one-time code for the cloud sign-in.</summary>
public sealed record SignInAnswer(string Name, string Token, DateTimeOffset ExpiresAt, string? AuthCode);
