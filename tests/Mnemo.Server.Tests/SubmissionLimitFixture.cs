namespace Mnemo.Server.Tests;

/// <summary>A server with small limits on game results sent.</summary>
public sealed class SubmissionLimitFixture : ServerFixture
{
    protected override IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        ["Server:GameSubmissionsPerPlayer"] = "3",
        ["Server:GameSubmissionsPerAddress"] = "5",
        ["Server:GameSubmissionWindow"] = "00:01:00",
    };
}
