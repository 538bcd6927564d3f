using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// The fonts in the real window over a longer run: the countdown's large single digits each get an
/// atlas of their own, and the start screen's sizes are let go once they have not been drawn for a
/// while. Neither may cost the game its font: a glyph that finds no room in its atlas, or an atlas
/// let go while still needed, would leave the built-in font standing in for the rest of the run.
/// The Korean texts at the sizes a nearly square window shows them come with tall syllables at large
/// sizes, which once found no room in their atlas.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FontAtlasTests(DisplayFixture display) : IDisposable
{
    private const string Script = """
        40 tap GuestLogin
        150 tap tapToStart

        """;

    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-fonts-").FullName;

    [Theory]
    [InlineData("540x960", "en")]
    [InlineData("1024x768", "ko")]
    [InlineData("1280x1024", "ko")]
    public void The_countdown_and_idle_atlases_keep_the_games_font(string window, string language)
    {
        Assert.True(display.Display is not null, display.Problem);
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, Script);
        var data = Path.Combine(_dir, "data");
        var shot = Path.Combine(_dir, "late.png");
        // Past the countdown and two checks for idle atlases after the start screen went.
        var run = ProgramRun.Run(
        [
            "--data-dir", data, "--window", window, "--fixed-step", "--seed", "1", "--frames", "1000",
            "--input", input, "--screenshot", $"995:{shot}",
        ], display.Display, new Dictionary<string, string> { ["MNEMO_UI__LANGUAGE"] = language });

        Assert.True(run.ExitCode == 0, $"the run exited with {run.ExitCode}:\n{run.Stderr}");
        Assert.True(File.Exists(shot), "the run saved no screenshot");
        var log = File.ReadAllText(Path.Combine(data, "mnemo.log"));
        Assert.DoesNotContain("built-in font", log);
        Assert.DoesNotContain("could not be read", log);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
