using System.Numerics;

namespace Mnemo.AssetGen.Imaging;

/// <summary>
/// An RGBA picture kept in premultiplied floats. Shapes are composed onto it front to back in
/// call order with the usual "over" rule; each fill's coverage comes from the shape's distance.
/// </summary>
public sealed class Canvas
{
    private readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Centre => new(Width / 2f, Height / 2f);

    /// <summary>Fills a shape with a one-pixel anti-aliased edge.</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, Shape? clip = null) =>
        FillWith(shape, paint, d => Math.Clamp(0.5f - d, 0f, 1f), opacity, clip);

    public void Fill(Shape shape, Rgba colour, float opacity = 1f, Shape? clip = null) =>
        Fill(shape, Paints.Solid(colour), opacity, clip);

    /// <summary>A blurred fill: coverage fades over ±<paramref name="blur"/> pixels around the edge (shadows).</summary>
    public void Soft(Shape shape, Rgba colour, float blur, float opacity = 1f, Shape? clip = null) =>
        FillWith(shape, Paints.Solid(colour), d => 1f - SmoothStep(-blur, blur, d), opacity, clip);

    /// <summary>A glow: full inside the shape, falling off like a light outside it.</summary>
    public void Glow(Shape shape, Rgba colour, float radius, float opacity = 1f, Shape? clip = null) =>
        FillWith(shape, Paints.Solid(colour), d => d <= 0f ? 1f : MathF.Exp(-d * d / (radius * radius)), opacity, clip);

    /// <summary>Shading that hugs the inside of a shape's edge, strongest on the edge (bevels, burnt rims).</summary>
    public void InnerEdge(Shape shape, Paint paint, float width, float opacity = 1f) =>
        FillWith(shape, paint, d => Math.Clamp(0.5f - d, 0f, 1f) * SmoothStep(-width, 0f, d), opacity, null);

    /// <summary>The general fill: <paramref name="coverage"/> turns a distance into 0..1.</summary>
    public void FillWith(Shape shape, Paint paint, Func<float, float> coverage, float opacity, Shape? clip)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var cov = coverage(shape(p));
                if (cov <= 0f)
                {
                    continue;
                }

                if (clip is not null)
                {
                    cov *= Math.Clamp(0.5f - clip(p), 0f, 1f);
                    if (cov <= 0f)
                    {
                        continue;
                    }
                }

                Blend(x, y, paint(p), cov * opacity);
            }
        }
    }

    /// <summary>Multiplies the alpha of everything drawn so far by the shape's coverage.</summary>
    public void Mask(Shape shape)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var cov = Math.Clamp(0.5f - shape(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                var i = (y * Width + x) * 4;
                for (var k = 0; k < 4; k++)
                {
                    _px[i + k] *= cov;
                }
            }
        }
    }

    /// <summary>Draws another canvas over this one with its top-left corner at (left, top).</summary>
    public void Draw(Canvas other, int left, int top)
    {
        for (var y = 0; y < other.Height; y++)
        {
            var ty = top + y;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (var x = 0; x < other.Width; x++)
            {
                var tx = left + x;
                if (tx < 0 || tx >= Width)
                {
                    continue;
                }

                var s = (y * other.Width + x) * 4;
                var d = (ty * Width + tx) * 4;
                var inv = 1f - other._px[s + 3];
                for (var k = 0; k < 4; k++)
                {
                    _px[d + k] = other._px[s + k] + _px[d + k] * inv;
                }
            }
        }
    }

    /// <summary>A smaller copy, each target pixel the average of the source area it covers.</summary>
    public Canvas Downscale(int width, int height)
    {
        var result = new Canvas(width, height);
        var sx = (float)Width / width;
        var sy = (float)Height / height;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                int x0 = (int)(x * sx), x1 = Math.Max(x0 + 1, (int)((x + 1) * sx));
                int y0 = (int)(y * sy), y1 = Math.Max(y0 + 1, (int)((y + 1) * sy));
                var n = (x1 - x0) * (y1 - y0);
                var d = (y * width + x) * 4;
                for (var yy = y0; yy < y1; yy++)
                {
                    for (var xx = x0; xx < x1; xx++)
                    {
                        var s = (yy * Width + xx) * 4;
                        for (var k = 0; k < 4; k++)
                        {
                            result._px[d + k] += _px[s + k] / n;
                        }
                    }
                }
            }
        }

        return result;
    }

    /// <summary>Straight-alpha 8-bit RGBA rows, as a PNG stores them; fully clear pixels become all zero.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = Math.Clamp(_px[i * 4 + 3], 0f, 1f);
            var a8 = (int)MathF.Round(a * 255f);
            if (a8 == 0)
            {
                continue;
            }

            for (var k = 0; k < 3; k++)
            {
                bytes[i * 4 + k] = (byte)Math.Clamp((int)MathF.Round(_px[i * 4 + k] / a * 255f), 0, 255);
            }

            bytes[i * 4 + 3] = (byte)a8;
        }

        return bytes;
    }

    private void Blend(int x, int y, Rgba c, float coverage)
    {
        var a = Math.Clamp(c.A * coverage, 0f, 1f);
        if (a <= 0f)
        {
            return;
        }

        var i = (y * Width + x) * 4;
        var inv = 1f - a;
        _px[i] = c.R * a + _px[i] * inv;
        _px[i + 1] = c.G * a + _px[i + 1] * inv;
        _px[i + 2] = c.B * a + _px[i + 2] * inv;
        _px[i + 3] = a + _px[i + 3] * inv;
    }

    public static float SmoothStep(float edge0, float edge1, float x)
    {
        var t = Math.Clamp((x - edge0) / (edge1 - edge0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
