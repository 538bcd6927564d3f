using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// What a start of the real program leaves in the data folder and on the console: on Unix the folder
/// and the program's files are the player's alone (an older version's 0755 folder and 0644 files
/// are tightened, a file of the player's own is left as it is), and a machine without a sound device
/// gets the game's one warning, not the audio library's own errors.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DataFolderTests(DisplayFixture display)
{
    private const UnixFileMode Open = (UnixFileMode)0b110_100_100; // 0644
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public void A_start_makes_the_data_folder_private_and_says_once_that_there_is_no_sound()
    {
        if (OperatingSystem.IsWindows())
            return; // file modes are Unix's; the profile folder keeps others out there
        using var folder = new TempFolder();
        var data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data, (UnixFileMode)0b111_101_101); // 0755, as older versions made it
        foreach (var old in new[] { "mnemo.log", "preferences.json", "notes.txt" })
        {
            File.WriteAllText(Path.Combine(data, old), old == "preferences.json" ? "{}" : "");
            File.SetUnixFileMode(Path.Combine(data, old), Open);
        }
        var input = folder.File("input.txt");
        File.WriteAllLines(input, ["40 tap GuestLogin", "60 tap tapToStart", "62 key M"]);

        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", data, "--fixed-step", "--frames", "120", "--input", input]);
        info.Environment["DISPLAY"] = display.Require();
        info.Environment["PULSE_SERVER"] = "unix:" + folder.File("no-such-socket"); // no sound server to be found
        var run = ChildProcess.Run(info, TimeSpan.FromSeconds(120));

        Assert.Equal(0, run.ExitCode);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        var modes = Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f), File.GetUnixFileMode);
        Assert.Contains("records.db", modes.Keys);
        Assert.Contains("mnemo.lock", modes.Keys);
        Assert.All(modes.Where(m => m.Key != "notes.txt"), m => Assert.True(m.Value == Private, $"{m.Key} is {m.Value}"));
        Assert.Equal(Open, modes["notes.txt"]);

        var output = (run.Stdout + run.Stderr).Split('\n');
        Assert.DoesNotContain(output, l => l.StartsWith("ALSA lib", StringComparison.Ordinal));
        Assert.True(output.Count(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase)) <= 1,
            "more than one line about the sound device:\n" + string.Join("\n", output.Where(l => l.Contains("audio", StringComparison.OrdinalIgnoreCase))));
    }

    /// <summary>
    /// A data folder on a disk mounted read-only is there: the one line says it cannot be written,
    /// not that it "cannot be created", nor that another copy is running (the lock file cannot be opened either).
    /// </summary>
    [Theory]
    [InlineData("an older folder, still 0755", false, 2)]
    [InlineData("a private folder with its lock file", true, 1)]
    public void A_read_only_data_folder_is_reported_as_it_is(string what, bool privateWithLock, int exitCode)
    {
        if (OperatingSystem.IsWindows())
            return;
        using var disk = SmallDisk.TryMount(1 << 20);
        if (disk is null)
            return; // no rights to mount here (and not CI)
        var data = Path.Combine(disk.Path, "data");
        Directory.CreateDirectory(data, privateWithLock ? (UnixFileMode)0b111_000_000 : (UnixFileMode)0b111_101_101);
        if (privateWithLock)
            File.WriteAllText(Path.Combine(data, "mnemo.lock"), "");
        disk.MakeReadOnly();

        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", data, "--fixed-step", "--frames", "30"]);
        info.Environment["DISPLAY"] = display.Require();
        var run = ChildProcess.Run(info, TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == exitCode, $"{what}: exit code {run.ExitCode}: {run.Stderr}");
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(data, line);
        Assert.Contains("Read-only file system", line);
        Assert.Contains(privateWithLock ? "cannot write to the data folder" : "is there but cannot be written", line);
    }
}
