using Mnemo.Desktop.Hosting;

namespace Mnemo.Desktop.Tests;

/// <summary>--version answers without a display and before any setting is read.</summary>
public sealed class VersionTests
{
    [Fact]
    public void Version_prints_the_stamped_version_and_exits_with_0()
    {
        // A setting that would stop a normal start: asking for the version must not trip on it.
        var run = ProgramRun.Run(["--version"], environment: new Dictionary<string, string> { ["MNEMO_SEED"] = "abc" });

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}, stderr: {run.Stderr}");
        Assert.Equal("", run.Stderr);
        Assert.Equal($"Mnemo {ProgramVersion.Text}", run.Stdout.TrimEnd('\n'));
        // A developer's build (this one) says so, and names the commit it was built from when built in a git clone.
        Assert.Matches(@"^0\.0\.0-dev(\+[0-9a-f]{7,40})?$", ProgramVersion.Text);
    }
}
