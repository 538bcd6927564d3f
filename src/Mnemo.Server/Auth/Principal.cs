namespace Mnemo.Server.Auth;

/// <summary>
/// Who a valid token belongs to: an account (null for an anonymous cloud user) and its user id. An
/// endpoint behind <see cref="BearerTokens"/> takes it as a parameter.
/// </summary>
public sealed record Principal(long? AccountId, string UserId)
{
    public bool IsAnonymous => AccountId is null;

    /// <summary>How minimal APIs bind the parameter: from the user the authentication handler made.</summary>
    public static ValueTask<Principal?> BindAsync(HttpContext context) => ValueTask.FromResult(BearerTokens.Of(context));
}
