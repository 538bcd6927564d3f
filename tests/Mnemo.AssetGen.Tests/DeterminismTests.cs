using Mnemo.AssetGen.Audio;
using Mnemo.AssetGen.Imaging;
using Mnemo.AssetGen.Pictures;

namespace Mnemo.AssetGen.Tests;

/// <summary>The committed assets are regenerated, never edited: the same program must write the same bytes.</summary>
public class DeterminismTests
{
    public static TheoryData<int> Skins => [0, 1, 2, 3, 4];

    [Theory]
    [MemberData(nameof(Skins))]
    public void A_tile_picture_comes_out_byte_for_byte_the_same(int skinIndex)
    {
        byte[] Paint()
        {
            var canvas = new Canvas(Tile.Size, Tile.Size);
            Generator.Skins[skinIndex].Paint(canvas, 17);
            return PngEncoder.Encode(canvas);
        }

        Assert.Equal(Paint(), Paint());
    }

    [Fact]
    public void Sounds_come_out_byte_for_byte_the_same()
    {
        // The noise-driven sounds are the ones that could drift if a generator were shared or unseeded.
        foreach (var name in new[] { "background", "button" })
        {
            var (_, rate, render) = SoundSet.All.Single(s => s.Name == name);
            Assert.Equal(WavWriter.Encode(render(), rate), WavWriter.Encode(render(), rate));
        }
    }
}
