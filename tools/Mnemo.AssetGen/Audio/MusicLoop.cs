using static Mnemo.AssetGen.Audio.Synth;

namespace Mnemo.AssetGen.Audio;

/// <summary>
/// The background loop: 8 bars at 96 beats a minute, exactly 20 seconds. Soft pad chords, a
/// plucked arpeggio with an echo, a sustained bass and light percussion. Every voice that rings
/// past the end is folded back onto the start and the effects run round the loop, so the last
/// sample leads into the first without a seam.
/// </summary>
public static class MusicLoop
{
    /// <summary>22.05 kHz: every voice is soft and band-limited, so a higher rate would only double the file.</summary>
    public const int Rate = 22050;
    private const double Nyquist = Rate / 2.0;
    private const double Beat = 60.0 / 96.0;
    private const double Bar = Beat * 4;
    private const int Bars = 8;

    // Cmaj7, Am7, Fmaj7, G6, Em7, Am9, Fmaj7, Gsus4: (bass root, four pad notes), as MIDI numbers.
    private static readonly (int Root, int[] Pad)[] Chords =
    [
        (36, [52, 55, 59, 62]),
        (33, [52, 55, 57, 60]),
        (41, [53, 57, 60, 64]),
        (43, [50, 55, 59, 64]),
        (40, [52, 55, 59, 62]),
        (33, [55, 57, 60, 64]),
        (41, [53, 57, 60, 64]),
        (43, [50, 55, 60, 62]),
    ];

    // Arpeggio steps over the pad notes (4 = the lowest note an octave up), eighth notes.
    private static readonly int[] Pattern = [0, 1, 2, 3, 4, 3, 2, 1];

    public static float[] Render()
    {
        const double length = Bar * Bars;
        var dry = new Track(Rate, length);
        var pads = new Track(Rate, length);
        var arp = new Track(Rate, length);
        var noise = new NoiseSource(2024);

        for (var bar = 0; bar < Bars; bar++)
        {
            var (root, pad) = Chords[bar];
            var start = bar * Bar;
            foreach (var note in pad)
            {
                Pad(pads, start, Midi(note), bar * 7 + note);
            }

            Bass(dry, start, Midi(root));
            for (var step = 0; step < 8; step++)
            {
                var index = Pattern[(step + (bar % 2 == 1 ? 2 : 0)) % 8];
                var note = index < 4 ? pad[index] + 12 : pad[0] + 24;
                Arpeggio(arp, start + step * Beat / 2, Midi(note), step % 2 == 0 ? 1.0 : 0.75);
            }

            for (var beat = 0; beat < 4; beat++)
            {
                var at = start + beat * Beat;
                if (beat % 2 == 0)
                {
                    Kick(dry, at);
                }
                else
                {
                    dry.Add(at, noise.Burst(Rate, 0.12, 0.001, 0.03, 0.5), 0.12, wrap: true);
                }

                dry.Add(at + Beat / 2, noise.Burst(Rate, 0.1, 0.004, 0.025, 0.8), beat % 2 == 0 ? 0.07 : 0.05, wrap: true);
            }
        }

        LoopEffects.Echo(arp, Beat * 1.5, 0.35, 0.4);
        var mix = new Track(Rate, length);
        mix.Mix(pads, 1.0);
        mix.Mix(arp, 1.0);
        LoopEffects.Reverb(mix, 0.6);
        mix.Mix(dry, 1.0);
        return Mastering.FinishLoop(mix);
    }

    /// <summary>A warm pad note: two slightly detuned soft-saw tones, slow in and slow out.</summary>
    private static void Pad(Track track, double start, double f, int seed)
    {
        const double hold = Bar;
        const double release = 1.2;
        var drift = 0.5 + (seed % 5) * 0.07;
        track.Add(start, hold + release, t =>
        {
            var tone = 0.0;
            for (var k = 1; k <= 7; k++)
            {
                if (f * k * 1.003 >= Nyquist * 0.9)
                {
                    break;
                }

                var amp = 1.0 / Math.Pow(k, 1.8);
                tone += amp * (Math.Sin(Tau * f * k * 0.998 * t) + Math.Sin(Tau * f * k * 1.002 * t + k));
            }

            var swell = 0.85 + 0.15 * Math.Sin(Tau * t / (Bar * 2) * drift);
            return tone * swell * Gate(t, 0.7, hold, release) * 0.05;
        }, wrap: true);
    }

    private static void Bass(Track track, double start, double f) =>
        track.Add(start, Bar, t =>
            Partials(t, f, Nyquist, (1, 1, 0), (2, 0.35, 1.2), (3, 0.12, 0.6)) * Gate(t, 0.03, Bar - 0.35, 0.3) * 0.16,
            wrap: true);

    private static void Arpeggio(Track track, double start, double f, double accent) =>
        track.Add(start, 1.4, t =>
            Partials(t, f, Nyquist, (1, 1, 0.45), (2, 0.4, 0.22), (3, 0.18, 0.12), (4, 0.08, 0.08))
            * Pluck(t, 0.004, 1e9) * Tail(t, 1.4, 0.3) * 0.075 * accent,
            wrap: true);

    private static void Kick(Track track, double start) =>
        track.Add(start, 0.4, t =>
            Math.Sin(Tau * GlidePhase(t, 120, 48, 0.035)) * Pluck(t, 0.002, 0.12) * Tail(t, 0.4, 0.1) * 0.28,
            wrap: true);
}
