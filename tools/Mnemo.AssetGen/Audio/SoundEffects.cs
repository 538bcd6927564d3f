using static Mnemo.AssetGen.Audio.Synth;

namespace Mnemo.AssetGen.Audio;

/// <summary>The one-shot sounds, 44.1 kHz; each returns finished samples at -3 dBFS peak.</summary>
public static class SoundEffects
{
    public const int Rate = 44100;
    private const double Nyquist = Rate / 2.0;

    /// <summary>A short, soft pop: a sine that drops in pitch as it dies, with a hint of a tick.</summary>
    public static float[] Button()
    {
        const double length = 0.12;
        var track = new Track(Rate, length);
        track.Add(0, length, t =>
            Math.Sin(Tau * GlidePhase(t, 1250, 520, 0.015)) * Pluck(t, 0.0015, 0.022) * Tail(t, length, 0.03));
        track.Add(0, new NoiseSource(11).Burst(Rate, 0.02, 0.0005, 0.003, 0.35), 0.25);
        return Mastering.FinishEffect(track);
    }

    /// <summary>A bright chime of two notes a fifth apart.</summary>
    public static float[] Correct()
    {
        const double length = 0.35;
        var track = new Track(Rate, length);
        Bell(track, 0.0, Midi(81), length, 0.09, 0.8);   // A5
        Bell(track, 0.075, Midi(88), length, 0.16, 1.0); // E6
        return Mastering.FinishEffect(track);
    }

    /// <summary>A low, dull buzz of two clashing tones that sag in pitch, over a soft thud.</summary>
    public static float[] Wrong()
    {
        const double length = 0.35;
        var track = new Track(Rate, length);
        foreach (var detune in new[] { 1.0, 1.06 })
        {
            track.Add(0, length, t =>
            {
                var phase = GlidePhase(t, 150 * detune, 96 * detune, 0.08);
                var buzz = 0.0;
                for (var k = 1; k <= 9; k++)
                {
                    buzz += Math.Sin(Tau * phase * k) / k * Math.Exp(-k * 0.3);
                }

                var wobble = 1 - 0.25 * (0.5 + 0.5 * Math.Sin(Tau * 28 * t));
                return buzz * wobble * Gate(t, 0.008, 0.16, length - 0.16) * 0.5;
            });
        }

        track.Add(0, 0.25, t => Math.Sin(Tau * GlidePhase(t, 110, 55, 0.04)) * Pluck(t, 0.003, 0.06) * Tail(t, 0.25, 0.1) * 0.9);
        return Mastering.FinishEffect(track);
    }

    /// <summary>Three notes rising through a major chord, the last left to ring.</summary>
    public static float[] LevelComplete()
    {
        const double length = 0.6;
        var track = new Track(Rate, length);
        Bell(track, 0.0, Midi(72), length, 0.12, 0.75);  // C5
        Bell(track, 0.1, Midi(76), length, 0.12, 0.85);  // E5
        Bell(track, 0.2, Midi(79), length, 0.22, 1.0);   // G5
        Bell(track, 0.2, Midi(91), length, 0.12, 0.18);  // a faint G6 sparkle over the last note
        return Mastering.FinishEffect(track);
    }

    /// <summary>A slow phrase falling through a minor scale, the last note held with a sigh of vibrato.</summary>
    public static float[] GameOver()
    {
        const double length = 1.5;
        var track = new Track(Rate, length);
        (double Start, int Note, double Hold)[] phrase = [(0.0, 67, 0.26), (0.3, 65, 0.26), (0.6, 63, 0.26), (0.9, 62, 0.42)];
        foreach (var (start, note, hold) in phrase)
        {
            var f = Midi(note);
            var last = note == 62;
            track.Add(start, length - start, t =>
            {
                var vibrato = last ? 0.006 * Math.Sin(Tau * 5.2 * t) * Rise(t / 0.25) : 0;
                var phase = f * t + f * vibrato / (Tau * 5.2);
                var tone = Math.Sin(Tau * phase) + 0.28 * Math.Sin(Tau * 2 * phase) + 0.1 * Math.Sin(Tau * 3 * phase);
                return tone * Gate(t, 0.025, hold, last ? length - start - hold : 0.2) * 0.5;
            });
        }

        // A low, quiet C minor chord under the last note softens the end.
        foreach (var note in new[] { 48, 55, 63 })
        {
            var f = Midi(note);
            track.Add(0.9, 0.6, t => Math.Sin(Tau * f * t) * Gate(t, 0.12, 0.2, 0.4) * 0.12);
        }

        return Mastering.FinishEffect(track);
    }

    /// <summary>Exactly three seconds: the same short beep at 0, 1 and 2 seconds.</summary>
    public static float[] Countdown()
    {
        var track = new Track(Rate, 3.0);
        var f = Midi(81); // A5
        for (var beat = 0; beat < 3; beat++)
        {
            track.Add(beat, 0.15, t =>
                Partials(t, f, Nyquist, (1, 1, 0), (2, 0.22, 0.05), (3, 0.08, 0.03))
                * Pluck(t, 0.003, 0.07) * Tail(t, 0.15, 0.04));
        }

        return Mastering.FinishEffect(track);
    }

    /// <summary>A bell-like note: harmonics plus one inharmonic partial, the high ones dying first.</summary>
    private static void Bell(Track track, double start, double frequency, double soundLength, double decay, double gain)
    {
        var length = soundLength - start;
        track.Add(start, length, t =>
            Partials(t, frequency, Nyquist, (1, 1, decay * 1.6), (2, 0.35, decay * 0.8), (3, 0.12, decay * 0.5), (4.16, 0.08, decay * 0.3))
            * Pluck(t, 0.002, 1e9) * Tail(t, length, Math.Min(0.05, length * 0.3)) * gain);
    }
}
