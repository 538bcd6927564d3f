namespace Mnemo.AssetGen.Audio;

/// <summary>Small building blocks of the sounds: pitches, envelopes and additive tones.</summary>
public static class Synth
{
    public const double Tau = Math.PI * 2.0;

    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    /// <summary>A smooth rise over <paramref name="attack"/>, then an exponential fall with time constant <paramref name="decay"/>.</summary>
    public static double Pluck(double t, double attack, double decay)
    {
        if (t < 0)
        {
            return 0;
        }

        return t < attack ? Rise(t / attack) : Math.Exp(-(t - attack) / decay);
    }

    /// <summary>Rises over <paramref name="attack"/>, holds until <paramref name="hold"/>, then falls to zero over <paramref name="release"/>.</summary>
    public static double Gate(double t, double attack, double hold, double release)
    {
        if (t < 0 || t >= hold + release)
        {
            return 0;
        }

        if (t < attack)
        {
            return Rise(t / attack);
        }

        return t < hold ? 1 : 1 - Rise((t - hold) / release);
    }

    /// <summary>A raised-cosine step from 0 to 1: no corner, so no click.</summary>
    public static double Rise(double x) => x <= 0 ? 0 : x >= 1 ? 1 : 0.5 - 0.5 * Math.Cos(Math.PI * x);

    /// <summary>Multiplies the end of a sound down to zero so that it never stops mid-wave.</summary>
    public static double Tail(double t, double length, double fade) => t <= length - fade ? 1 : 1 - Rise((t - (length - fade)) / fade);

    /// <summary>A sum of harmonics (ratio, amplitude, decay time constant in seconds; 0 = no decay).</summary>
    public static double Partials(double t, double frequency, double nyquist, params (double Ratio, double Amp, double Decay)[] partials)
    {
        var sum = 0.0;
        foreach (var (ratio, amp, decay) in partials)
        {
            var f = frequency * ratio;
            if (f >= nyquist * 0.9)
            {
                continue;
            }

            var a = decay > 0 ? amp * Math.Exp(-t / decay) : amp;
            sum += a * Math.Sin(Tau * f * t);
        }

        return sum;
    }

    /// <summary>Phase (in cycles) of a pitch gliding exponentially from <paramref name="from"/> to <paramref name="to"/> Hz.</summary>
    public static double GlidePhase(double t, double from, double to, double timeConstant) =>
        to * t + (from - to) * timeConstant * (1 - Math.Exp(-t / timeConstant));
}
