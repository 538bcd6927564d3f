using System.Numerics;
using Mnemo.AssetGen.Imaging;

namespace Mnemo.AssetGen.Pictures;

/// <summary>The rounded square every tile picture fills.</summary>
public static class Tile
{
    public const int Size = 192;

    /// <summary>Corner radius as a share of the side, the same the renderer uses for tiles.</summary>
    public const float CornerShare = 0.18f;

    /// <summary>The tile's outline, kept one pixel inside the picture so its anti-aliased edge is not cut.</summary>
    public static Shape Body(float size = Size) => Inset(size, 1f);

    /// <summary>The tile outline moved inwards by <paramref name="by"/> pixels, corners kept concentric.</summary>
    public static Shape Inset(float size, float by)
    {
        var c = new Vector2(size / 2f);
        var half = size / 2f - by;
        return Sdf.RoundRect(c, new Vector2(half), MathF.Max(CornerShare * size - by, 2f));
    }
}
