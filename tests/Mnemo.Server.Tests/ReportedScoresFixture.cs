namespace Mnemo.Server.Tests;

/// <summary>A server that ranks scores reported directly, for the tests of the leaderboard itself (as the load run does).</summary>
public sealed class ReportedScoresFixture : ServerFixture
{
    protected override IReadOnlyDictionary<string, string> Settings => new Dictionary<string, string>
    {
        ["Server:RankReportedScores"] = "true",
    };
}
