namespace Mnemo.AssetGen.Audio;

/// <summary>
/// Echo and reverb for a loop. Each runs over the loop twice and keeps the second pass: by then
/// the tails from the loop's end are ringing into its start, exactly as when it repeats.
/// </summary>
public static class LoopEffects
{
    /// <summary>A feedback echo, mixed in at <paramref name="mix"/>.</summary>
    public static void Echo(Track track, double delaySeconds, double feedback, double mix)
    {
        var s = track.Samples;
        var n = s.Length;
        var delay = (int)Math.Round(delaySeconds * track.Rate);
        var line = new double[delay];
        var output = new float[n];
        var pos = 0;
        for (var i = 0; i < 2 * n; i++)
        {
            var dry = s[i % n];
            var echoed = line[pos];
            line[pos] = dry + echoed * feedback;
            pos = (pos + 1) % delay;
            if (i >= n)
            {
                output[i - n] = (float)(dry + echoed * mix);
            }
        }

        output.CopyTo(s, 0);
    }

    /// <summary>A small room: four damped combs in parallel, then two all-passes; <paramref name="wet"/> of it is added.</summary>
    public static void Reverb(Track track, double wet)
    {
        var s = track.Samples;
        var n = s.Length;
        var scale = track.Rate / 44100.0;
        var combs = new[] { 1116, 1188, 1277, 1356, 1422 }.Select(d => new Comb((int)(d * scale), 0.8, 0.3)).ToArray();
        var passes = new[] { 556, 441 }.Select(d => new AllPass((int)(d * scale), 0.5)).ToArray();
        var output = new float[n];
        for (var i = 0; i < 2 * n; i++)
        {
            var x = s[i % n] * 0.2;
            var sum = 0.0;
            foreach (var c in combs)
            {
                sum += c.Step(x);
            }

            foreach (var a in passes)
            {
                sum = a.Step(sum);
            }

            if (i >= n)
            {
                output[i - n] = (float)(s[i - n] + sum * wet);
            }
        }

        output.CopyTo(s, 0);
    }

    private sealed class Comb(int length, double feedback, double damping)
    {
        private readonly double[] _line = new double[length];
        private int _pos;
        private double _low;

        public double Step(double x)
        {
            var y = _line[_pos];
            _low = y * (1 - damping) + _low * damping;
            _line[_pos] = x + _low * feedback;
            _pos = (_pos + 1) % _line.Length;
            return y;
        }
    }

    private sealed class AllPass(int length, double gain)
    {
        private readonly double[] _line = new double[length];
        private int _pos;

        public double Step(double x)
        {
            var delayed = _line[_pos];
            var y = delayed - gain * x;
            _line[_pos] = x + delayed * gain;
            _pos = (_pos + 1) % _line.Length;
            return y;
        }
    }
}
