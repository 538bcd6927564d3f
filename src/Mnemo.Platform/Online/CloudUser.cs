namespace Mnemo.Platform.Online;

/// <summary>The user the cloud authentication service has signed in.</summary>
/// <param name="UserId">The key the record store's access rule checks: the display name, or an anonymous id.</param>
/// <param name="IsAnonymous">True for a guest sign-in, whose user may write nothing.</param>
public sealed record CloudUser(string UserId, bool IsAnonymous);
