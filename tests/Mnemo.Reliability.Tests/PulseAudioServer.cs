using System.Diagnostics;
using Mnemo.Testing;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// A private PulseAudio server for one test: no default configuration, one null sink made the
/// default, a socket in a temporary folder, and its own runtime and state folders, so that it
/// neither needs nor disturbs a server of the machine. Started as a child process (in the
/// foreground, so that it ends with the test) and stopped on dispose.
/// </summary>
public sealed class PulseAudioServer : IDisposable
{
    public const string Sink = "mnemo_test";

    private readonly Process _daemon;
    private readonly TempFolder _folder = new("mnemo-pulse-");

    public PulseAudioServer()
    {
        var pulseaudio = Find("pulseaudio");
        Assert.True(pulseaudio is not null && Find("parec") is not null,
            "The sound test needs PulseAudio: install the packages pulseaudio and pulseaudio-utils (the CI script does).");
        var info = new ProcessStartInfo(pulseaudio!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--log-target=stderr",
                     "-L", $"module-native-protocol-unix auth-anonymous=1 socket={Socket}",
                     "-L", $"module-null-sink sink_name={Sink} rate=44100 channels=2",
                 })
            info.ArgumentList.Add(a);
        foreach (var variable in new[] { "HOME", "XDG_RUNTIME_DIR", "PULSE_RUNTIME_PATH", "PULSE_STATE_PATH" })
            info.Environment[variable] = _folder.Path;
        _daemon = Process.Start(info)!;
        _daemon.OutputDataReceived += (_, _) => { };
        _daemon.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (Log) Log.Add(e.Data); };
        _daemon.BeginOutputReadLine();
        _daemon.BeginErrorReadLine();

        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Socket) || !Answers())
        {
            if (_daemon.HasExited || DateTime.UtcNow > deadline)
                Assert.Fail("PulseAudio did not start: " + string.Join(" / ", Log.TakeLast(5)));
            Thread.Sleep(100);
        }
    }

    public string Socket => _folder.File("native");

    /// <summary>The value of PULSE_SERVER for clients of this server.</summary>
    public string Server => "unix:" + Socket;

    public List<string> Log { get; } = [];

    /// <summary>Starts recording the sink's monitor: mono, 16-bit, 44.1 kHz, raw, on the returned process's standard output.</summary>
    public Process Record()
    {
        var info = new ProcessStartInfo(Find("parec")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--server=" + Server, "-d", Sink + ".monitor", "--format=s16le", "--rate=44100", "--channels=1", "--raw", "--latency-msec=20" })
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    public void Dispose()
    {
        if (!_daemon.HasExited)
        {
            _daemon.Kill();
            _daemon.WaitForExit(5000);
        }
        _daemon.Dispose();
        _folder.Dispose();
    }

    private bool Answers()
    {
        var info = new ProcessStartInfo(Find("pactl") ?? "pactl") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("--server=" + Server);
        info.ArgumentList.Add("info");
        try
        {
            using var p = Process.Start(info)!;
            p.StandardOutput.ReadToEnd();
            return p.WaitForExit(5000) && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    private static string? Find(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, program)).FirstOrDefault(File.Exists);
}
