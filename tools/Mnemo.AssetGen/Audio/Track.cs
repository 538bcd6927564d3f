namespace Mnemo.AssetGen.Audio;

/// <summary>A mono buffer of float samples that voices are mixed into.</summary>
public sealed class Track
{
    public Track(int rate, double seconds)
    {
        Rate = rate;
        Samples = new float[(int)Math.Round(seconds * rate)];
    }

    public int Rate { get; }

    public float[] Samples { get; }

    /// <summary>
    /// Mixes <paramref name="voice"/> (a function of time since its start, in seconds) in from
    /// <paramref name="start"/> for <paramref name="length"/> seconds. With <paramref name="wrap"/>,
    /// whatever rings past the end continues at the start, which is what makes a loop seamless.
    /// </summary>
    public void Add(double start, double length, Func<double, double> voice, bool wrap = false)
    {
        var first = (int)Math.Round(start * Rate);
        var count = (int)Math.Ceiling(length * Rate);
        for (var i = 0; i < count; i++)
        {
            var index = first + i;
            if (index >= Samples.Length)
            {
                if (!wrap)
                {
                    break;
                }

                index %= Samples.Length;
            }

            Samples[index] += (float)voice(i / (double)Rate);
        }
    }

    /// <summary>Mixes prepared samples in at <paramref name="start"/> seconds.</summary>
    public void Add(double start, float[] samples, double gain, bool wrap = false) =>
        Add(start, samples.Length / (double)Rate, t => samples[Math.Min((int)Math.Round(t * Rate), samples.Length - 1)] * gain, wrap);

    public void Mix(Track other, double gain)
    {
        for (var i = 0; i < Samples.Length; i++)
        {
            Samples[i] += (float)(other.Samples[i] * gain);
        }
    }
}
