using System.Numerics;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// Rounded panels and outlines with smooth edges and no multisampling: a small white picture of a
/// rounded square, its edge antialiased when it is made, is drawn in nine pieces (four corners scaled
/// to the radius, four edges and the middle stretched), tinted with the panel's colour. Corner
/// pictures come in a few radii, and the nearest one at least as large is scaled down, never up, so
/// the edge stays sharp; outlines use rings of the same kind, one per radius and relative thickness.
/// </summary>
internal sealed class RoundedRects : IDisposable
{
    private static readonly int[] Radii = [8, 16, 32, 64, 128];

    // Keyed by corner radius in texels × 1024 + ring thickness in texels (0 for a filled square).
    private readonly Dictionary<int, Texture2D> _textures = new();

    /// <summary>Corner pictures made so far.</summary>
    public long Made { get; private set; }

    /// <summary>
    /// Draws a rounded rectangle in window pixels; <paramref name="thickness"/> 0 fills it, more draws its
    /// outline inside it (no thicker than the corner radius: the caller draws thicker ones otherwise).
    /// </summary>
    public void Draw(Rectangle box, float radius, float thickness, Color color)
    {
        radius = MathF.Min(radius, MathF.Min(box.Width, box.Height) / 2);
        var k = Radii[^1];
        foreach (var r in Radii)
        {
            if (r >= radius)
            {
                k = r;
                break;
            }
        }
        var ring = thickness <= 0 ? 0 : Math.Clamp((int)MathF.Round(thickness * k / radius), 1, k);
        var texture = Texture(k, ring);

        float x0 = box.X, y0 = box.Y, x1 = box.X + radius, y1 = box.Y + radius;
        float x2 = box.X + box.Width - radius, y2 = box.Y + box.Height - radius;
        float midW = x2 - x1, midH = y2 - y1;
        int far = k + 2;
        Piece(texture, 0, 0, k, k, x0, y0, radius, radius, color);
        Piece(texture, far, 0, k, k, x2, y0, radius, radius, color);
        Piece(texture, 0, far, k, k, x0, y2, radius, radius, color);
        Piece(texture, far, far, k, k, x2, y2, radius, radius, color);
        // An outline's straight edges are drawn only as deep as its ring (and one clear texel, for the
        // bilinear sampling at the cut): the rest of a corner picture's edge is clear, and a software
        // renderer blends every pixel drawn, clear or not.
        var band = ring == 0 ? k : Math.Min(k, ring + 2);
        var depth = radius * band / k;
        if (midW > 0)
        {
            Piece(texture, k, 0, 2, band, x1, y0, midW, depth, color);
            Piece(texture, k, far + k - band, 2, band, x1, y2 + radius - depth, midW, depth, color);
        }
        if (midH > 0)
        {
            Piece(texture, 0, k, band, 2, x0, y1, depth, midH, color);
            Piece(texture, far + k - band, k, band, 2, x2 + radius - depth, y1, depth, midH, color);
        }
        if (ring == 0 && midW > 0 && midH > 0)
            Piece(texture, k, k, 2, 2, x1, y1, midW, midH, color);
    }

    private static void Piece(Texture2D texture, int sx, int sy, int sw, int sh, float x, float y, float w, float h, Color color) =>
        Raylib.DrawTexturePro(texture, new Rectangle(sx, sy, sw, sh), new Rectangle(x, y, w, h), Vector2.Zero, 0, color);

    private Texture2D Texture(int k, int ring)
    {
        var key = k * 1024 + ring;
        if (_textures.TryGetValue(key, out var texture))
            return texture;
        texture = Make(k, ring);
        _textures[key] = texture;
        Made++;
        return texture;
    }

    /// <summary>
    /// A (2k + 2)-texel square: four quarter circles of radius k around a two-texel cross, white, each
    /// texel's alpha the share of it inside the shape (within the ring, for an outline).
    /// </summary>
    private static Texture2D Make(int k, int ring)
    {
        var size = 2 * k + 2;
        var pixels = new Color[size * size];
        for (var j = 0; j < size; j++)
        {
            var dy = Offset(j, k);
            for (var i = 0; i < size; i++)
            {
                var dx = Offset(i, k);
                var d = MathF.Sqrt(dx * dx + dy * dy);
                var cover = Math.Clamp(k - d + 0.5f, 0f, 1f);
                if (ring > 0)
                    cover = MathF.Max(0, cover - Math.Clamp(k - ring - d + 0.5f, 0f, 1f));
                pixels[j * size + i] = new Color((byte)255, (byte)255, (byte)255, (byte)MathF.Round(cover * 255));
            }
        }
        var blank = Raylib.GenImageColor(size, size, Color.Blank);
        var texture = Raylib.LoadTextureFromImage(blank);
        Raylib.UnloadImage(blank);
        Raylib.UpdateTexture(texture, pixels);
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }

    /// <summary>How far a texel's centre lies from the straight middle, towards the outer edge.</summary>
    private static float Offset(int i, int k) => i < k ? k - (i + 0.5f) : i >= k + 2 ? i + 0.5f - (k + 2) : 0f;

    public void Dispose()
    {
        foreach (var t in _textures.Values)
            Raylib.UnloadTexture(t);
        _textures.Clear();
    }
}
