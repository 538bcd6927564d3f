namespace Mnemo.Shared.Api;

/// <summary>A fresh one-time code of a session (POST /v1/auth-codes), for a cloud sign-in.</summary>
public sealed record AuthCodeAnswer(string AuthCode, DateTimeOffset ExpiresAt);
