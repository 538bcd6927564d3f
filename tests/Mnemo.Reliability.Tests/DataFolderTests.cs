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
}
