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
/// is recorded, and the recording is loud where the correct tap's sound plays and quiet in the
/// moment before it (the music is off, so nothing else sounds then). The sounds are placed on the
/// recording by the times the program measured when it started them (its debug log), not by counting
/// frames, so a loaded machine that runs slower than 30 frames a second cannot move them, and the
/// windows compared allow for the device's own latency.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SoundTests(DisplayFixture display, ITestOutputHelper output)
{
    private const int Rate = 44100;

    [Fact]
    public async Task A_correct_tap_is_heard_on_the_sound_device()
    {
        var screen = display.Require();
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

        using var recorder = pulse.Record();
        var recording = new MemoryStream();
        var copying = recorder.StandardOutput.BaseStream.CopyToAsync(recording);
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
            var heard = WaitForTrace(tracePath, "\"name\":\"correct\"", game, TimeSpan.FromSeconds(60));
            Thread.Sleep(1000); // the sound itself, and a little more
            game.Kill();
            game.WaitForExit();
            stdout = await programOutput + await errors;
            Assert.True(heard, "the correct tap's sound never showed in the trace:\n" + stdout);
            trace = File.ReadLines(tracePath).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        }
        recorder.Kill();
        recorder.WaitForExit();
        await copying.WaitAsync(TimeSpan.FromSeconds(5));
        Assert.DoesNotContain("No audio device", stdout);

        var samples = Samples(recording.ToArray());
        Assert.Contains(trace, e => (string?)e["event"] == "sound" && (string?)e["name"] == "correct");
        var started = Regex.Matches(stdout, @"Sound (\S+) started (\d+\.\d+) s after")
            .Select(m => (Name: Path.GetFileName(m.Groups[1].Value), At: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture)))
            .ToList();
        var c = started.FindIndex(e => e.Name == "correct");
        Assert.True(c > 0, "the program's log does not say when the correct tap's sound started, or that one started before it:\n" + stdout);
        var (first, before, correct) = (started[0], started[c - 1], started[c]);
        output.WriteLine("sounds started: " + string.Join(", ", started.Take(c + 1).Select(e => $"{e.Name} {e.At:F2} s")));

        // The recording starts before the program: place the sounds on it by the first one heard.
        var onset = Onset(samples);
        Assert.True(onset >= 0, "the recording is silent from start to end");
        double At((string Name, double At) e) => onset / (double)Rate + (e.At - first.At);

        // The device's own buffering moves a sound by a few tenths of a second, more on a loaded machine:
        // the loudest tenth around the correct tap, against the quietest 0.3 s between the sound before it and it.
        var loud = Loudest(samples, At(correct) - 0.2, At(correct) + 0.6, 0.1);
        var quietFrom = At(before) + ClipSeconds(before.Name);
        var quietTo = At(correct) - 0.1;
        Assert.True(quietTo - quietFrom > 0.6, $"no quiet moment before the correct tap to compare with ({quietFrom:F2} s to {quietTo:F2} s)");
        var quiet = Quietest(samples, quietFrom, quietTo, 0.3);
        output.WriteLine($"recorded {samples.Length / (double)Rate:F1} s; RMS {loud:F0} at the correct tap, {quiet:F0} from {quietFrom:F2} s to {quietTo:F2} s before it");
        Assert.True(loud > 300, $"the correct tap's sound is too faint: RMS {loud:F0} of 32768");
        Assert.True(loud > 8 * quiet + 1, $"the recording is no louder at the correct tap (RMS {loud:F0}) than before it (RMS {quiet:F0})");
    }

    private static bool WaitForTrace(string file, string text, Process game, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < deadline && !game.HasExited)
        {
            try
            {
                using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                if (new StreamReader(stream).ReadToEnd().Contains(text, StringComparison.Ordinal))
                    return true;
            }
            catch (IOException)
            {
            }
            Thread.Sleep(100);
        }
        return false;
    }

    private static short[] Samples(byte[] raw)
    {
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>The first sample clearly above silence, or -1.</summary>
    private static int Onset(short[] samples) => Array.FindIndex(samples, s => Math.Abs((int)s) > 1000);

    private static double Loudest(short[] samples, double from, double to, double window) =>
        Windows(from, to, window).Max(w => Rms(samples, w, w + window));

    private static double Quietest(short[] samples, double from, double to, double window) =>
        Windows(from, to, window).Min(w => Rms(samples, w, w + window));

    /// <summary>The starts of windows of <paramref name="window"/> seconds from <paramref name="from"/> to <paramref name="to"/>, a twentieth of a second apart.</summary>
    private static IEnumerable<double> Windows(double from, double to, double window)
    {
        for (var w = from; w + window <= to + 1e-9; w += 0.05)
            yield return w;
    }

    private static double Rms(short[] samples, double from, double to)
    {
        var a = Math.Clamp((int)(from * Rate), 0, samples.Length);
        var b = Math.Clamp((int)(to * Rate), a, samples.Length);
        if (b == a)
            return 0;
        double sum = 0;
        for (var i = a; i < b; i++)
            sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>The length of a sound of the game, from its file.</summary>
    private static double ClipSeconds(string name)
    {
        using var wav = File.OpenRead(Path.Combine(AppContext.BaseDirectory, "assets", "sounds", name + ".wav"));
        var header = new byte[44];
        wav.ReadExactly(header);
        var byteRate = BitConverter.ToInt32(header, 28);
        return (wav.Length - 44) / (double)byteRate;
    }
}
