namespace Mnemo.Server.Auth;

/// <summary>The two kinds of bearer token; one kind is never accepted where the other is asked for.</summary>
public enum TokenKind : short
{
    /// <summary>A game-services session: accounts, codes, scores.</summary>
    Session = 1,

    /// <summary>A cloud session: the record store.</summary>
    Cloud = 2,
}
