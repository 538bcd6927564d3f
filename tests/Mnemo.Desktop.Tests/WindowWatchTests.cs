using Mnemo.Desktop.Hosting;
using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The real program: a finished game is watched from the statistics screen in the same window, with
/// its controls under it, paused by a click on its Pause control, and Escape goes back to the
/// statistics screen.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowWatchTests(DisplayFixture display) : IDisposable
{
    // With this seed the first tile tapped at frame 400 is a wrong one: the game is over at level 1.
    // The click is on the watch's Pause control, in the canvas units of the controls (portrait).
    private const string Script = """
        40 tap GuestLogin
        150 tap tapToStart
        400 tap tile:0
        520 tap reStartBtn
        580 tap settingsButton
        620 tap statsButton
        700 tap statsWatch0
        810 click -115 799
        840 key escape

        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-watch-").FullName;

    private static bool Accent(int rgb) => (rgb >> 16) > 200 && ((rgb >> 8) & 0xFF) is > 130 and < 210 && (rgb & 0xFF) < 90;

    [Fact]
    public void A_kept_game_is_watched_from_the_statistics_screen_paused_with_a_click_and_left_with_escape()
    {
        Assert.True(display.Display is not null, display.Problem);
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, Script);
        var data = Path.Combine(_dir, "data");
        string Shot(int frame) => Path.Combine(_dir, $"frame{frame}.png");
        var run = ProgramRun.Run(["--data-dir", data, "--input", input, "--seed", "3", "--fixed-step", "--frames", "870",
            "--screenshot", $"800:{Shot(800)}", "--screenshot", $"830:{Shot(830)}", "--screenshot", $"860:{Shot(860)}"], display.Display);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}:\n{run.Stderr}");
        Assert.Single(Directory.GetFiles(Path.Combine(data, ReplayFolder.FolderName)));
        Assert.Contains("Watching a game of score -1", File.ReadAllText(Path.Combine(data, "mnemo.log")), StringComparison.Ordinal);

        // The progress bar's filled start at the band's left, and the lit Pause control while it plays.
        var watching = PngImage.Load(Shot(800));
        Assert.True(Accent(watching.Pixel(24, 837)), $"no progress bar: {watching.Pixel(24, 837):X6}");
        Assert.True(Accent(watching.Pixel(160, 879)), $"the Pause control is not lit while playing: {watching.Pixel(160, 879):X6}");
        var paused = PngImage.Load(Shot(830));
        Assert.False(Accent(paused.Pixel(160, 879)), "the Pause control is still lit after it was clicked");
        // Back on the statistics screen: no band, and the lone row's Watch control where it was (low in the card, under the plot).
        var back = PngImage.Load(Shot(860));
        Assert.False(Accent(back.Pixel(24, 837)), "the watch band is still drawn after Escape");
        Assert.True(Accent(back.Pixel(430, 844)), $"the statistics screen is not back: {back.Pixel(430, 844):X6}");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
