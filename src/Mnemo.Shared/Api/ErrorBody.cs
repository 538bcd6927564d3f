namespace Mnemo.Shared.Api;

/// <summary>The body of every refusal: one plain sentence.</summary>
public sealed record ErrorBody(string Error);
