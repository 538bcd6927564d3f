using System.Globalization;

namespace Mnemo.AssetGen.Imaging;

/// <summary>A colour with straight (not premultiplied) alpha, every channel 0..1, in sRGB.</summary>
public readonly record struct Rgba(float R, float G, float B, float A = 1f)
{
    public static readonly Rgba White = new(1f, 1f, 1f);
    public static readonly Rgba Black = new(0f, 0f, 0f);
    public static readonly Rgba Transparent = new(0f, 0f, 0f, 0f);

    /// <summary>Parses "#RRGGBB".</summary>
    public static Rgba Hex(string hex, float alpha = 1f)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6)
        {
            throw new ArgumentException($"Colour '{hex}' is not #RRGGBB.", nameof(hex));
        }

        var v = int.Parse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, alpha);
    }

    public Rgba WithAlpha(float alpha) => this with { A = alpha };

    /// <summary>Mixes in premultiplied space so that a fade towards a transparent end keeps its hue.</summary>
    public Rgba Mix(Rgba other, float t)
    {
        var a = A + (other.A - A) * t;
        if (a <= 0f)
        {
            return Transparent;
        }

        var r = (R * A + (other.R * other.A - R * A) * t) / a;
        var g = (G * A + (other.G * other.A - G * A) * t) / a;
        var b = (B * A + (other.B * other.A - B * A) * t) / a;
        return new Rgba(r, g, b, a);
    }

    /// <summary>Moves the colour towards white by t, keeping its alpha.</summary>
    public Rgba Lighter(float t) => new(R + (1f - R) * t, G + (1f - G) * t, B + (1f - B) * t, A);

    /// <summary>Moves the colour towards black by t, keeping its alpha.</summary>
    public Rgba Darker(float t) => new(R * (1f - t), G * (1f - t), B * (1f - t), A);

    /// <summary>Relative luminance, good enough to decide between dark and light text.</summary>
    public float Luminance => 0.2126f * R + 0.7152f * G + 0.0722f * B;
}
