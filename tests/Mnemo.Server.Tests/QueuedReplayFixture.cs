namespace Mnemo.Server.Tests;

/// <summary>
/// A server that serves the API and replays nothing itself, with a short queue: verifiers are other
/// processes. No ad allowance: every rise of a balance beyond the first grant waits for a verified game.
/// </summary>
public sealed class QueuedReplayFixture : ServerFixture
{
    public const int QueueLimit = 3;

    public static readonly IReadOnlyDictionary<string, string> Verifier = new Dictionary<string, string> { ["Server:Role"] = "verifier" };

    protected override IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        ["Server:Role"] = "api",
        ["Server:ReplayQueueLimit"] = QueueLimit.ToString(System.Globalization.CultureInfo.InvariantCulture),
        ["Server:AdCoinsPerDay"] = "0",
    };
}
