using Mnemo.Testing;

namespace Mnemo.Desktop.Tests;

/// <summary>
/// A tap whose target is not there is a warning, not an error, and the run goes on; the warning
/// repeats the target as the start's errors repeat what they were given: cut short, whatever its length.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptWarningTests(DisplayFixture display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("mnemo-warning-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_tap_on_a_missing_target_of_100_KB_is_warned_of_in_one_short_line()
    {
        var input = Path.Combine(_dir, "input.txt");
        File.WriteAllText(input, "5 tap " + new string('t', 100_000) + "\n");

        var run = ProgramRun.Run(["--data-dir", Path.Combine(_dir, "data"), "--fixed-step", "--frames", "10", "--input", input],
            display: display.Require());

        Assert.True(run.ExitCode == 0, run.Stderr);
        var warning = Assert.Single(run.Stderr.Split('\n'), l => l.Contains("to tap; the tap is skipped", StringComparison.Ordinal));
        Assert.Contains("'tttttttttttttttttttttttttttttttttttttttt…'", warning);
        Assert.True(warning.Length < 400, $"the warning is {warning.Length} characters long");
        Assert.True(run.Stdout.Length + run.Stderr.Length < 10_000, $"{run.Stdout.Length + run.Stderr.Length} characters of output");
    }
}
