namespace Mnemo.Shared.Api;

/// <summary>The answer to a cloud sign-in, with a code or as a guest: who the cloud user is and their token.</summary>
public sealed record CloudSession(string UserId, string Token, DateTimeOffset ExpiresAt, bool Anonymous = false);
