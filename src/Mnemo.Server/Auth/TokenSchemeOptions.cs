using Microsoft.AspNetCore.Authentication;

namespace Mnemo.Server.Auth;

/// <summary>The options of a <see cref="BearerTokens"/> scheme: which kind of token it accepts.</summary>
public sealed class TokenSchemeOptions : AuthenticationSchemeOptions
{
    public TokenKind Kind { get; set; }
}
