using System.Numerics;

namespace Mnemo.Reliability.Tests;

/// <summary>
/// Finds a clip in a recording by its own waveform: the normalised cross-correlation of the
/// recording against the clip at every offset, worked out with a fast Fourier transform. The score
/// is 1 where the recording holds the clip exactly, at any volume, and near 0 where it holds silence
/// or something else, so a sound is found where it really is on the recording, however far the
/// recording's timeline has drifted from the program's clock.
/// </summary>
public static class WaveformSearch
{
    /// <summary>Windows quieter than this (RMS of 32768) count as silence and never match.</summary>
    private const double SilentRms = 20;

    /// <summary>A mono 16-bit PCM WAV as samples at <paramref name="rate"/>, resampled linearly if it was made at another rate.</summary>
    public static float[] LoadClip(string path, int rate)
    {
        var bytes = File.ReadAllBytes(path);
        int channels = 0, clipRate = 0, bits = 0, offset = 12;
        ReadOnlySpan<byte> data = default;
        while (offset + 8 <= bytes.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(bytes, offset, 4);
            var size = BitConverter.ToInt32(bytes, offset + 4);
            var body = offset + 8;
            if (id == "fmt ")
            {
                channels = BitConverter.ToInt16(bytes, body + 2);
                clipRate = BitConverter.ToInt32(bytes, body + 4);
                bits = BitConverter.ToInt16(bytes, body + 14);
            }
            else if (id == "data")
            {
                data = bytes.AsSpan(body, Math.Min(size, bytes.Length - body));
            }
            offset = body + size + (size & 1);
        }
        Assert.True(channels == 1 && bits == 16 && clipRate > 0 && !data.IsEmpty, $"{path} is not a mono 16-bit PCM WAV");
        var source = new float[data.Length / 2];
        for (var i = 0; i < source.Length; i++)
            source[i] = BitConverter.ToInt16(data.Slice(i * 2, 2));
        if (clipRate == rate)
            return source;
        var result = new float[(int)((long)source.Length * rate / clipRate)];
        for (var i = 0; i < result.Length; i++)
        {
            var at = i * (double)clipRate / rate;
            var a = Math.Min((int)at, source.Length - 1);
            var b = Math.Min(a + 1, source.Length - 1);
            result[i] = (float)(source[a] + (source[b] - source[a]) * (at - a));
        }
        return result;
    }

    /// <summary>The offset in <paramref name="recording"/> where <paramref name="clip"/> matches best from <paramref name="from"/> on, and its score (-1 to 1).</summary>
    public static (int At, double Score) Find(short[] recording, float[] clip, int from = 0)
    {
        var scores = Scores(recording, clip);
        var best = (At: -1, Score: 0.0);
        for (var k = Math.Max(0, from); k < scores.Length; k++)
            if (scores[k] > best.Score)
                best = (k, scores[k]);
        return best;
    }

    /// <summary>
    /// The first place the clip matches better than <paramref name="threshold"/> (the best offset within one
    /// clip's length of where it first does), for a clip that plays more than once; or the best match anywhere if none does.
    /// </summary>
    public static (int At, double Score) FindFirst(short[] recording, float[] clip, double threshold)
    {
        var scores = Scores(recording, clip);
        var start = Array.FindIndex(scores, s => s > threshold);
        if (start < 0)
            return Find(recording, clip);
        var best = (At: start, Score: scores[start]);
        for (var k = start; k < Math.Min(scores.Length, start + clip.Length); k++)
            if (scores[k] > best.Score)
                best = (k, scores[k]);
        return best;
    }

    /// <summary>The normalised cross-correlation at each offset where the whole clip fits in the recording.</summary>
    public static double[] Scores(short[] recording, float[] clip)
    {
        var count = recording.Length - clip.Length + 1;
        if (count <= 0 || clip.Length == 0)
            return [];
        var n = 1;
        while (n < recording.Length + clip.Length)
            n <<= 1;
        var r = new Complex[n];
        var c = new Complex[n];
        for (var i = 0; i < recording.Length; i++)
            r[i] = recording[i];
        for (var i = 0; i < clip.Length; i++)
            c[i] = clip[i];
        Transform(r, inverse: false);
        Transform(c, inverse: false);
        for (var i = 0; i < n; i++)
            r[i] *= Complex.Conjugate(c[i]);
        Transform(r, inverse: true);

        var clipNorm = Math.Sqrt(clip.Sum(s => (double)s * s));
        // Running sum of squares of the recording, for each window's own energy.
        var energy = new double[recording.Length + 1];
        for (var i = 0; i < recording.Length; i++)
            energy[i + 1] = energy[i] + (double)recording[i] * recording[i];
        var floor = SilentRms * SilentRms * clip.Length;
        var scores = new double[count];
        for (var k = 0; k < count; k++)
        {
            var windowEnergy = energy[k + clip.Length] - energy[k];
            scores[k] = windowEnergy <= floor || clipNorm == 0 ? 0 : r[k].Real / n / (clipNorm * Math.Sqrt(windowEnergy));
        }
        return scores;
    }

    /// <summary>In-place iterative radix-2 FFT; the inverse leaves out the division by the length.</summary>
    private static void Transform(Complex[] a, bool inverse)
    {
        var n = a.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            var bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
                (a[i], a[j]) = (a[j], a[i]);
        }
        for (var len = 2; len <= n; len <<= 1)
        {
            var angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var step = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (var i = 0; i < n; i += len)
            {
                var w = Complex.One;
                for (var j = 0; j < len / 2; j++)
                {
                    var u = a[i + j];
                    var v = a[i + j + len / 2] * w;
                    a[i + j] = u + v;
                    a[i + j + len / 2] = u - v;
                    w *= step;
                }
            }
        }
    }
}
