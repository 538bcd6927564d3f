namespace Mnemo.Server.Tests;

/// <summary>A test's player: the name as the server keeps it, the session token, its first one-time code, and a cloud token once signed in there.</summary>
public sealed record Player(string Name, string Token, string AuthCode, string CloudToken = "");
