namespace Mnemo.Server.Tests;

/// <summary>A server with small sign-in limits.</summary>
public sealed class SignInLimitFixture : ServerFixture
{
    protected override IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        ["Server:SignInAttemptsPerName"] = "3",
        ["Server:SignInAttemptsPerAddress"] = "8",
        ["Server:SignInWindow"] = "00:01:00",
    };
}
