using Mnemo.Game.Flow;
using Mnemo.Platform.Storage;
using Mnemo.Platform.Ui;

namespace Mnemo.Game.Tests;

/// <summary>
/// A game played at each playback speed over the real embedded services: its score reaches the store
/// with its speed, and the leaderboard screen tags the row when the speed was not normal.
/// </summary>
public sealed class LeaderboardSpeedTagTests : IDisposable
{
    private readonly string _dataDir = Directory.CreateTempSubdirectory("mnemo-speed-").FullName;

    public void Dispose() => Directory.Delete(_dataDir, recursive: true);

    [Theory]
    [InlineData(PlaybackSpeed.Normal, "")]
    [InlineData(PlaybackSpeed.Slow, "slow")]
    [InlineData(PlaybackSpeed.Fast, "fast")]
    public void A_score_made_at_another_speed_is_tagged_on_the_leaderboard(PlaybackSpeed speed, string tag)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt(ComfortSettings.SpeedKey, (int)speed);
        using var run = new OnlinePersistenceTests.Run(_dataDir, prefs);
        run.SignIn("ann", "secret-1", create: true);

        // A wrong first tap ends the game at -1, which is reported at game over.
        run.Tap("tapToStart");
        var gm = GameManager.Instance!;
        Assert.True(run.Host.RunUntil(() => gm.GameState == GameState.Playing && gm.pickRandom!.canClick, 30 * 60), "taps never opened");
        run.Host.Tap(MnemoGame.FindTapTarget(run.Host.Engine, "tile:" + (gm.pickRandom!.z[0] == 0 ? 1 : 0))!);
        Assert.True(run.Host.RunUntil(() => run.Host.Object("reStartBtn").ActiveInHierarchy, 120), "the game-over screen did not come");
        run.Tap("reStartBtn");

        // The report and the board's read run on their own threads: open the board until the row is
        // there, for as long as a busy machine may take to store the report.
        var row = run.Host.Object("row0");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!row.ActiveInHierarchy && DateTime.UtcNow < deadline)
        {
            if (run.Host.Object("leaderboardScreen").ActiveSelf)
                run.Tap("leaderboardClose");
            run.Tap("leaderboardButton");
            run.WaitFor(() => run.Host.Object("leaderboardScreen").ActiveSelf);
            run.Host.Run();
        }
        Assert.True(row.ActiveInHierarchy, "the score never reached the leaderboard");
        Assert.Equal("ann  (you) -1", Text(row, "name") + " " + Text(row, "score"));
        var speedTag = row.FindChild("speedTag")!;
        Assert.Equal(tag.Length > 0, speedTag.ActiveInHierarchy);
        Assert.Equal(tag, Text(speedTag, "speedTagText"));
        Assert.False(run.Host.Object("row1").ActiveInHierarchy);
    }

    private static string Text(Platform.Core.SceneObject parent, string child) => parent.FindChild(child)!.GetComponent<Label>()!.Text;
}
