namespace Mnemo.Platform.Online;

/// <summary>What the player typed into the sign-in dialog.</summary>
/// <param name="CreateAccount">True to create a new account, false to sign in to an existing one.</param>
public sealed record SignInRequest(string DisplayName, string Password, bool CreateAccount);
