using System.Diagnostics;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// Two copies of the program on one data folder would each write the player's record as it knew it.
/// With real processes: while one runs, a second stops at once with one plain sentence and exit code
/// 3, touching nothing, also once the lock file was removed; a copy killed with SIGKILL leaves no lock behind that blocks the next start.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SecondCopyTests(DisplayFixture display)
{
    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_stops_and_a_killed_copy_never_blocks_the_next()
    {
        using var folder = new TempFolder();
        var firstTrace = folder.File("first.jsonl");
        var first = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", folder.Path, "--frames", "100000", "--trace", firstTrace]);
        first.Environment["DISPLAY"] = display.Require();
        using var running = Process.Start(first)!;
        try
        {
            running.OutputDataReceived += (_, _) => { };
            running.ErrorDataReceived += (_, _) => { };
            running.BeginOutputReadLine();
            running.BeginErrorReadLine();
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!(File.Exists(firstTrace) && new FileInfo(firstTrace).Length > 0) && DateTime.UtcNow < deadline && !running.HasExited)
                Thread.Sleep(50);
            Assert.False(running.HasExited, "the first copy stopped by itself");

            // Same folder, its own trace file: refused before the window, the trace or the stores are touched.
            var secondTrace = folder.File("second.jsonl");
            var second = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", folder.Path, "--fixed-step", "--frames", "30", "--trace", secondTrace]);
            second.Environment["DISPLAY"] = display.Require();
            var refused = ChildProcess.Run(second, TimeSpan.FromSeconds(60));
            Assert.Equal(3, refused.ExitCode);
            Assert.Equal($"Mnemo is already running with the data folder {folder.Path}. Switch to that window, or close it before starting Mnemo again.",
                refused.Stderr.Trim());
            Assert.False(File.Exists(secondTrace));
            Assert.False(running.HasExited);

            // The lock file removed behind the first copy's back (a clean-up script, a player tidying
            // up): a third copy must still find the folder taken.
            File.Delete(folder.File("mnemo.lock"));
            var third = ChildProcess.Run(second, TimeSpan.FromSeconds(60));
            Assert.Equal(3, third.ExitCode);
            Assert.Contains("Mnemo is already running with the data folder", third.Stderr);
            Assert.False(File.Exists(secondTrace));
            Assert.False(running.HasExited);

            running.Kill(); // SIGKILL: the lock file stays, the lock goes with the process
            running.WaitForExit();
        }
        finally
        {
            if (!running.HasExited)
                running.Kill(entireProcessTree: true);
        }

        var after = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", folder.Path, "--fixed-step", "--frames", "30"]);
        after.Environment["DISPLAY"] = display.Require();
        var next = ChildProcess.Run(after, TimeSpan.FromSeconds(60));
        Assert.True(File.Exists(folder.File("mnemo.lock")));
        Assert.Equal(0, next.ExitCode);
    }
}
