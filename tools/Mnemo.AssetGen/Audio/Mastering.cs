namespace Mnemo.AssetGen.Audio;

/// <summary>The last steps of every sound: no offset, clean edges, a set peak level.</summary>
public static class Mastering
{
    /// <summary>Peak of the effects, -3 dBFS.</summary>
    public const double EffectPeak = 0.7079;

    /// <summary>Peak of the music, -9 dBFS, so that effects stay on top of it.</summary>
    public const double MusicPeak = 0.3548;

    /// <summary>For one-shot sounds: a gentle high-pass takes out any offset, edges fade over a few milliseconds.</summary>
    public static float[] FinishEffect(Track track, double peak = EffectPeak)
    {
        var s = track.Samples;
        HighPass(s, track.Rate, 20.0);
        var fade = (int)(track.Rate * 0.003);
        for (var i = 0; i < fade && i < s.Length; i++)
        {
            var g = (float)Synth.Rise(i / (double)fade);
            s[i] *= g;
            s[^(i + 1)] *= g;
        }

        Normalize(s, peak);
        return s;
    }

    /// <summary>For the loop: the mean is removed (a constant shift keeps the join seamless), then the peak is set.</summary>
    public static float[] FinishLoop(Track track, double peak = MusicPeak)
    {
        var s = track.Samples;
        var mean = s.Average(v => (double)v);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] -= (float)mean;
        }

        Normalize(s, peak);
        return s;
    }

    private static void Normalize(float[] s, double peak)
    {
        var max = s.Max(v => Math.Abs(v));
        if (max <= 0)
        {
            return;
        }

        var gain = (float)(peak / max);
        for (var i = 0; i < s.Length; i++)
        {
            s[i] *= gain;
        }
    }

    private static void HighPass(float[] s, int rate, double cutoff)
    {
        var r = Math.Exp(-Synth.Tau * cutoff / rate);
        double previousIn = 0, previousOut = 0;
        for (var i = 0; i < s.Length; i++)
        {
            var output = s[i] - previousIn + r * previousOut;
            previousIn = s[i];
            previousOut = output;
            s[i] = (float)output;
        }
    }
}
