namespace Mnemo.AssetGen.Audio;

/// <summary>White noise from a fixed seed (xorshift), so every run makes the same sound.</summary>
public sealed class NoiseSource(uint seed)
{
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>The next sample, uniform in -1..1.</summary>
    public double Next()
    {
        _state ^= _state << 13;
        _state ^= _state >> 17;
        _state ^= _state << 5;
        return _state / (double)uint.MaxValue * 2.0 - 1.0;
    }

    /// <summary>A burst of noise brightened by a first difference and softened by a one-pole filter.</summary>
    public float[] Burst(int rate, double seconds, double attack, double decay, double smoothing)
    {
        var samples = new float[(int)(seconds * rate)];
        double previous = 0, low = 0;
        for (var i = 0; i < samples.Length; i++)
        {
            var white = Next();
            var bright = white - previous;
            previous = white;
            low += (bright - low) * smoothing;
            var t = i / (double)rate;
            samples[i] = (float)(low * Synth.Pluck(t, attack, decay) * Synth.Tail(t, seconds, seconds * 0.2));
        }

        return samples;
    }
}
