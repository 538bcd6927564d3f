using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Tests;

public class PngEncoderTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 3)]
    [InlineData(64, 48)]
    public void Decoding_gives_back_the_pixels(int width, int height)
    {
        // Noise plus gradients, so that every row filter gets chosen somewhere.
        var pixels = new byte[width * height * 4];
        var state = 12345u;
        for (var i = 0; i < pixels.Length; i++)
        {
            state = state * 1664525u + 1013904223u;
            var y = i / (width * 4);
            pixels[i] = y % 3 == 0 ? (byte)(state >> 24) : (byte)(i * 7 + y * 3);
        }

        var decoded = Decode(PngEncoder.Encode(pixels, width, height), out var w, out var h);

        Assert.Equal((width, height), (w, h));
        Assert.Equal(pixels, decoded);
    }

    [Fact]
    public void Chunks_carry_valid_checksums_and_end_with_IEND()
    {
        var png = PngEncoder.Encode(new byte[4 * 4 * 4], 4, 4);
        var types = Chunks(png).Select(c => c.Type).ToList();
        Assert.Equal(["IHDR", "IDAT", "IEND"], types);
        // The IEND checksum is the same in every PNG file.
        Assert.Equal(0xAE426082u, BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(png.Length - 4)));
    }

    /// <summary>A minimal reader for 8-bit RGBA files, independent of the encoder's code paths.</summary>
    private static byte[] Decode(byte[] png, out int width, out int height)
    {
        width = height = 0;
        using var idat = new MemoryStream();
        foreach (var (type, data) in Chunks(png))
        {
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(4));
                Assert.Equal([8, 6, 0, 0, 0], data[8..13]);
            }
            else if (type == "IDAT")
            {
                idat.Write(data);
            }
        }

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();

        var stride = width * 4;
        var output = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var type = filtered[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int a = i >= 4 ? output[y * stride + i - 4] : 0;
                int b = y > 0 ? output[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? output[(y - 1) * stride + i - 4] : 0;
                var p = a + b - c;
                var predicted = type switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Math.Abs(p - a) <= Math.Abs(p - b) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - b) <= Math.Abs(p - c) ? b : c,
                    _ => throw new InvalidDataException($"filter {type}"),
                };
                output[y * stride + i] = (byte)(filtered[y * (stride + 1) + 1 + i] + predicted);
            }
        }

        return output;
    }

    private static IEnumerable<(string Type, byte[] Data)> Chunks(byte[] png)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        var pos = 8;
        while (pos < png.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(pos));
            var type = Encoding.ASCII.GetString(png, pos + 4, 4);
            var data = png[(pos + 8)..(pos + 8 + length)];
            var crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos + 8 + length));
            Assert.Equal(Crc32.Compute(png.AsSpan(pos + 4, 4 + length)), crc);
            yield return (type, data);
            pos += 12 + length;
        }
    }
}
