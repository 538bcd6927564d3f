using System.Diagnostics;
using System.Globalization;
using Mnemo.Bench;
using Mnemo.Testing;
using Xunit.Abstractions;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// Muted means silent on the device: the program plays a game into a PulseAudio null sink whose
/// monitor is recorded, with the music on, and the player presses M a moment into the countdown,
/// after its first beep, and again well after the first correct tap. Between the two the device
/// must stay silent: the rest of the countdown (a sound begun before the mute, on a source of its
/// own), the music that starts during the mute, the level's sound and the correct tap's. After the
/// second M the music must be heard again.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MutedSoundTests(DisplayFixture display, ITestOutputHelper output)
{
    private const int Rate = DeviceRecording.Rate;
    private const int Fps = 30;

    /// <summary>
    /// Under heavy load the device can drop a sound (the first beep, the music after the unmute), or a
    /// stall can hold the mute back past the second beep: a game that fails so is played again, a
    /// bounded number of times.
    /// </summary>
    private const int Attempts = 3;

    /// <summary>The loudest sample allowed while muted: the null sink adds no noise, and the quietest sound the game plays peaks in the thousands.</summary>
    private const int SilentPeak = 100;

    [Fact]
    public async Task Nothing_reaches_the_device_while_muted_and_unmuting_brings_the_music_back()
    {
        var screen = display.Require();
        var script = PlayScript.Make(frames: 1500, loseAtLevel: 1000);
        // The countdown's beeps sound at 0, 1 and 2 s of its 3 s; mute a third of a second in.
        var muteAt = script.PlayStarts - 3 * Fps + 10;
        var unmuteAt = script.CorrectTapFrames[0] + 45;
        var mutedSeconds = (unmuteAt - muteAt) / (double)Fps;
        var lines = script.Lines.Where(l => Frame(l) <= script.CorrectTapFrames[0])
            .Append($"{muteAt} key M").Append($"{unmuteAt} key M")
            .OrderBy(Frame).ToList();

        for (var attempt = 1; ; attempt++)
        {
            var samples = await Play(screen, lines);
            try
            {
                Check(samples, mutedSeconds);
                return;
            }
            catch (Xunit.Sdk.XunitException e) when (attempt < Attempts)
            {
                // A leak through the mute fails every game; a stall of the loaded machine, one.
                output.WriteLine($"game {attempt}: {e.Message}; playing again");
            }
        }
    }

    private async Task<short[]> Play(string screen, List<string> lines)
    {
        using var pulse = new PulseAudioServer();
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"MusicPreference":1,"MutePreference":0}""");
        var input = folder.File("input.txt");
        File.WriteAllLines(input, lines);
        var tracePath = folder.File("trace.jsonl");

        using var recording = new DeviceRecording(pulse);
        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", data, "--fixed-step", "--seed", PlayScript.Seed.ToString(CultureInfo.InvariantCulture), "--input", input, "--trace", tracePath]);
        info.Environment["DISPLAY"] = screen;
        info.Environment["PULSE_SERVER"] = pulse.Server;
        using (var game = Process.Start(info)!)
        {
            var programOutput = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            var tapped = ProgramTrace.WaitFor(tracePath, "\"name\":\"correct\"", game, TimeSpan.FromSeconds(60));
            // The unmute comes 1.5 s of play after the tap; the device may lag the program's clock on a
            // loaded machine, so record until the music is back, or long enough that it never will be.
            var until = DateTime.UtcNow.AddSeconds(tapped ? 15 : 0);
            while (DateTime.UtcNow < until && !Loud(recording.Samples()))
                Thread.Sleep(500);
            Thread.Sleep(500);
            game.Kill();
            game.WaitForExit();
            var stdout = await programOutput + await errors;
            Assert.True(tapped, "the correct tap never showed in the trace:\n" + stdout);
            Assert.DoesNotContain("No audio device", stdout);
        }
        return await recording.StopAsync();

        // The last second is well above silence: the music plays on the device.
        static bool Loud(short[] s) => s.Length > Rate && DeviceRecording.Rms(s, s.Length - Rate, s.Length) > 300;
    }

    private void Check(short[] samples, double mutedSeconds)
    {
        var countdown = Clip("countdown");
        var firstBeep = countdown[..(int)(0.3 * Rate)];
        var heardBeep = WaveformSearch.FindFirst(samples, firstBeep, 0.8);
        output.WriteLine($"recorded {samples.Length / (double)Rate:F1} s; first beep at {DeviceRecording.Seconds(heardBeep.At)} (match {heardBeep.Score:F3})");
        Assert.True(heardBeep.Score > 0.8, $"the countdown's first beep, before the mute, is not on the recording (best match {heardBeep.Score:F3})");

        // From the end of the first beep, silence up to the first sound after the unmute.
        var quietFrom = heardBeep.At + (int)(0.3 * Rate);
        var loudAt = FirstLoud(samples, quietFrom);
        var quiet = ((loudAt < 0 ? samples.Length : loudAt) - quietFrom) / (double)Rate;
        var peak = DeviceRecording.Peak(samples, quietFrom, loudAt < 0 ? samples.Length : loudAt);
        output.WriteLine($"silent for {quiet:F2} s from {DeviceRecording.Seconds(quietFrom)} (peak {peak}); muted for {mutedSeconds:F2} s of play; sound again at {DeviceRecording.Seconds(loudAt)}");
        Assert.True(loudAt >= 0, "nothing was heard after the unmute");
        // The device follows the program by no more than its buffer; a sound that leaked through the
        // mute (the second beep 0.7 s in, the music at the end of the countdown, the game's first
        // sounds) ends the silence seconds too early.
        Assert.True(quiet > mutedSeconds - 0.8, $"the device was silent for only {quiet:F2} s of the {mutedSeconds:F2} s muted: something sounded at {DeviceRecording.Seconds(loudAt)}");
        Assert.True(WaveformSearch.Find(samples, firstBeep, from: quietFrom).Score < 0.5, "a countdown beep sounded after the first one, while muted");
        var music = DeviceRecording.Rms(samples, loudAt, loudAt + Rate);
        Assert.True(music > 300, $"the music after the unmute is too faint: RMS {music:F0} of 32768");
    }

    /// <summary>The start of the first 10 ms window from <paramref name="from"/> on with a sample above silence; -1 if none.</summary>
    private static int FirstLoud(short[] samples, int from)
    {
        const int window = Rate / 100;
        for (var at = Math.Max(0, from); at + window <= samples.Length; at += window)
        {
            if (DeviceRecording.Peak(samples, at, at + window) > SilentPeak)
                return at;
        }
        return -1;
    }

    private static int Frame(string line) => int.Parse(line.AsSpan(0, line.IndexOf(' ')), CultureInfo.InvariantCulture);

    private static float[] Clip(string name) =>
        WaveformSearch.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name + ".wav"), Rate);
}
