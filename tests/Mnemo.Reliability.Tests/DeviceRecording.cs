using System.Diagnostics;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// What a PulseAudio server's null sink plays, recorded from its monitor while a test runs: mono,
/// 16-bit, 44.1 kHz. The recording starts with some silence, so that it surely begins before the
/// program that is then started, however late a loaded machine lets the recorder run.
/// </summary>
public sealed class DeviceRecording : IDisposable
{
    public const int Rate = 44100;

    private readonly Process _recorder;
    private readonly MemoryStream _data = new();
    private readonly Task _copying;

    public DeviceRecording(PulseAudioServer pulse)
    {
        _recorder = pulse.Record();
        _copying = Task.Run(() =>
        {
            var chunk = new byte[8192];
            int n;
            while ((n = _recorder.StandardOutput.BaseStream.Read(chunk)) > 0)
                lock (_data)
                    _data.Write(chunk, 0, n);
        });
        // The monitor streams silence while nothing plays: wait for some.
        var ready = DateTime.UtcNow.AddSeconds(15);
        while (Samples().Length < Rate / 2 && DateTime.UtcNow < ready && !_recorder.HasExited)
            Thread.Sleep(50);
        Assert.True(Samples().Length >= Rate / 2, "the recorder delivered no sound from the device's monitor");
    }

    /// <summary>Everything recorded so far.</summary>
    public short[] Samples()
    {
        byte[] raw;
        lock (_data)
            raw = _data.ToArray();
        var samples = new short[raw.Length / 2];
        Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    /// <summary>Stops the recorder and returns the whole recording.</summary>
    public async Task<short[]> StopAsync()
    {
        if (!_recorder.HasExited)
            _recorder.Kill();
        _recorder.WaitForExit();
        await _copying.WaitAsync(TimeSpan.FromSeconds(5));
        return Samples();
    }

    public void Dispose()
    {
        if (!_recorder.HasExited)
            _recorder.Kill();
        _recorder.WaitForExit(5000);
        _recorder.Dispose();
    }

    /// <summary>Root mean square of samples [from, to), of 32768; 0 for an empty range.</summary>
    public static double Rms(short[] samples, int from, int to)
    {
        var a = Math.Clamp(from, 0, samples.Length);
        var b = Math.Clamp(to, a, samples.Length);
        if (b == a)
            return 0;
        double sum = 0;
        for (var i = a; i < b; i++)
            sum += (double)samples[i] * samples[i];
        return Math.Sqrt(sum / (b - a));
    }

    /// <summary>The largest magnitude among samples [from, to).</summary>
    public static int Peak(short[] samples, int from, int to)
    {
        var a = Math.Clamp(from, 0, samples.Length);
        var b = Math.Clamp(to, a, samples.Length);
        var peak = 0;
        for (var i = a; i < b; i++)
            peak = Math.Max(peak, Math.Abs((int)samples[i]));
        return peak;
    }

    public static string Seconds(int sample) => sample < 0 ? "nowhere" : $"{sample / (double)Rate:F2} s";
}
