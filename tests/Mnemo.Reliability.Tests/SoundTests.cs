using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Mnemo.Bench;
using Mnemo.Testing;
using Xunit.Abstractions;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// The sound really comes out: the program plays a game into a PulseAudio null sink whose monitor
/// is recorded, and each sound of the game is found on the recording by its own waveform. The correct
/// tap's clip must be there, strongly and unlike the wrong tap's, after the sound the game plays before
/// it, and the recording must be silent before the first sound and between those two (the music is off).
/// Nothing is placed by time: on a loaded machine the device underruns and the recorder stalls, so the
/// recording's timeline drifts far from the program's clock.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests(DisplayFixture display, ITestOutputHelper output)
{
    private const int Rate = DeviceRecording.Rate;

    /// <summary>
    /// Under heavy load the program's stream underruns, and PulseAudio drops what it writes late: a whole
    /// sound can go missing on the way to the device. A game whose sound is lost so is played again, a
    /// bounded number of times; every check below still holds for the game that counts.
    /// </summary>
    private const int Attempts = 3;

    [Fact]
    public async Task A_correct_tap_is_heard_on_the_sound_device()
    {
        var screen = display.Require();
        for (var attempt = 1; ; attempt++)
        {
            var (samples, stdout, trace) = await Play(screen);
            if (Check(samples, stdout, trace, lastAttempt: attempt == Attempts))
                return;
            output.WriteLine($"game {attempt}: the correct tap's sound did not reach the device; playing again");
        }
    }

    /// <summary>Plays a game up to its first correct tap and records the device meanwhile.</summary>
    private async Task<(short[] Samples, string Stdout, List<JsonObject> Trace)> Play(string screen)
    {
        using var pulse = new PulseAudioServer();
        using var folder = new TempFolder();
        var data = Directory.CreateDirectory(folder.File("data")).FullName;
        File.WriteAllText(Path.Combine(data, "preferences.json"), """{"MusicPreference":0}""");

        // The headless game plays the same game frame for frame: its taps up to the first correct one.
        var script = PlayScript.Make(frames: 1500, loseAtLevel: 1000);
        var firstCorrect = script.CorrectTapFrames[0];
        var input = folder.File("input.txt");
        File.WriteAllLines(input, script.Lines.Where(l => int.Parse(l.AsSpan(0, l.IndexOf(' ')), CultureInfo.InvariantCulture) <= firstCorrect));
        var tracePath = folder.File("trace.jsonl");
        var correctClip = Clip("correct");

        using var recording = new DeviceRecording(pulse);
        short[] Recorded() => recording.Samples();
        // Fixed steps at the game's own 30 frames a second (no --frames, so the cap stays on): frames keep real time.
        var info = ChildProcess.Info("Mnemo.Desktop.dll", ["--data-dir", data, "--fixed-step", "--seed", PlayScript.Seed.ToString(CultureInfo.InvariantCulture), "--input", input, "--trace", tracePath]);
        info.Environment["DISPLAY"] = screen;
        info.Environment["PULSE_SERVER"] = pulse.Server;
        info.Environment["MNEMO_Logging__LogLevel__Mnemo.Desktop"] = "Debug";
        List<JsonObject> trace;
        string stdout;
        using (var game = Process.Start(info)!)
        {
            var programOutput = game.StandardOutput.ReadToEndAsync();
            var errors = game.StandardError.ReadToEndAsync();
            var heard = ProgramTrace.WaitFor(tracePath, "\"name\":\"correct\"", game, TimeSpan.FromSeconds(60));
            // The device may play well behind the program's clock on a loaded machine: record until the
            // correct tap's sound is on the recording, or long enough that it never will be.
            var until = DateTime.UtcNow.AddSeconds(heard ? 8 : 0);
            while (DateTime.UtcNow < until && WaveformSearch.Find(Recorded(), correctClip).Score <= MatchScore)
                Thread.Sleep(500);
            Thread.Sleep(300);
            game.Kill();
            game.WaitForExit();
            stdout = await programOutput + await errors;
            Assert.True(heard, "the correct tap's sound never showed in the trace:\n" + stdout);
            trace = File.ReadLines(tracePath).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        }
        return (await recording.StopAsync(), stdout, trace);
    }

    /// <summary>
    /// Checks one game's recording; false, without failing, when the correct tap's sound is missing and
    /// another game may still be played.
    /// </summary>
    private bool Check(short[] samples, string stdout, List<JsonObject> trace, bool lastAttempt)
    {
        Assert.DoesNotContain("No audio device", stdout);

        Assert.Contains(trace, e => (string?)e["event"] == "sound" && (string?)e["name"] == "correct");
        var started = Regex.Matches(stdout, @"Sound (\S+) started (\d+\.\d+) s after")
            .Select(m => (Name: Path.GetFileName(m.Groups[1].Value), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        var c = started.FindIndex(e => e.Name == "correct");
        Assert.True(c > 0, "the program's log does not say when the correct tap's sound started, or that one started before it:\n" + stdout);
        var (first, before, correct) = (started[0], started[c - 1], started[c]);
        output.WriteLine("sounds started: " + string.Join(", ", started.Take(c + 2).Select(e => $"{e.Name} {e.At:F2} s")));

        // Each sound is found on the recording by its own waveform, not by time: under load the device
        // underruns and the recorder stalls, so the recording's timeline drifts from the program's clock.
        var correctClip = Clip("correct");
        var firstClip = Clip(first.Name);
        var beforeClip = Clip(before.Name);
        var heardFirst = WaveformSearch.FindFirst(samples, firstClip, MatchScore);
        var heardBefore = WaveformSearch.Find(samples, beforeClip);
        var heardCorrect = WaveformSearch.Find(samples, correctClip, from: Math.Max(0, heardBefore.At) + beforeClip.Length / 2);
        var wrongThere = heardCorrect.At < 0 ? 0 : Score(samples, Clip("wrong"), heardCorrect.At);
        output.WriteLine($"recorded {samples.Length / (double)Rate:F1} s; {first.Name} at {Seconds(heardFirst.At)} (match {heardFirst.Score:F3}), "
                         + $"{before.Name} at {Seconds(heardBefore.At)} ({heardBefore.Score:F3}), correct at {Seconds(heardCorrect.At)} ({heardCorrect.Score:F3}; wrong there {wrongThere:F3})");

        Assert.True(heardFirst.Score > MatchScore, $"the first sound, {first.Name}, is not on the recording (best match {heardFirst.Score:F3})");
        Assert.True(heardBefore.Score > MatchScore, $"the sound before the correct tap's, {before.Name}, is not on the recording (best match {heardBefore.Score:F3})");
        if (heardCorrect.Score <= MatchScore && !lastAttempt)
            return false;
        Assert.True(heardCorrect.Score > MatchScore, $"the correct tap's sound is not on the recording after {before.Name} (best match {heardCorrect.Score:F3})");
        Assert.True(heardCorrect.Score > wrongThere + 0.2, $"what plays at the correct tap is no more like its sound ({heardCorrect.Score:F3}) than the wrong tap's ({wrongThere:F3})");
        var loud = DeviceRecording.Rms(samples, heardCorrect.At, heardCorrect.At + correctClip.Length);
        Assert.True(loud > 300, $"the correct tap's sound is too faint: RMS {loud:F0} of 32768");
        // The whole clip matches a little below 1 because the level's sound starts under its tail (the
        // level completes with this tap); its head, before that, is the clip as it was made.
        var head = correctClip[..(Rate / 5)];
        var heardHead = Score(samples, head, heardCorrect.At);
        output.WriteLine($"the correct tap's first 0.2 s match {heardHead:F3}");
        var peak = DeviceRecording.Peak(samples, 0, samples.Length);
        Assert.True(peak < short.MaxValue, $"the mix clips: a sample at full scale ({peak})");

        // Nothing plays before the first sound (the recorder starts before the program), nor between the
        // end of the sound before the correct tap and it (the music is off).
        var margin = Rate / 50;
        var leadIn = DeviceRecording.Rms(samples, 0, heardFirst.At - margin);
        Assert.True(heardFirst.At - margin > Rate / 5, $"the recording starts with a sound at {Seconds(heardFirst.At)}, not with silence");
        Assert.True(leadIn < SilenceRms, $"the recording is not silent before the first sound: RMS {leadIn:F0}");
        var gapFrom = heardBefore.At + beforeClip.Length + margin;
        var gapTo = heardCorrect.At - margin;
        var gap = DeviceRecording.Rms(samples, gapFrom, gapTo);
        Assert.True(gap < SilenceRms, $"the recording is not silent between {before.Name} and the correct tap's sound ({Seconds(gapFrom)} to {Seconds(gapTo)}): RMS {gap:F0}");
        return true;
    }

    /// <summary>How alike a found sound must be to the clip: a clean path scores about 1, noise or another clip far less.</summary>
    private const double MatchScore = 0.8;

    /// <summary>The loudest silence allowed, RMS of 32768: the null sink adds no noise of its own.</summary>
    private const double SilenceRms = 30;

    private static float[] Clip(string name) =>
        WaveformSearch.LoadClip(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name + ".wav"), Rate);

    private static double Score(short[] samples, float[] clip, int at)
    {
        var scores = WaveformSearch.Scores(samples, clip);
        return at < scores.Length ? scores[at] : 0;
    }

    private static string Seconds(int sample) => DeviceRecording.Seconds(sample);
}
