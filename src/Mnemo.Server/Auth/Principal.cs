namespace Mnemo.Server.Auth;

/// <summary>Who a valid token belongs to: an account (null for an anonymous cloud user) and its user id.</summary>
public sealed record Principal(long? AccountId, string UserId)
{
    public bool IsAnonymous => AccountId is null;
}
