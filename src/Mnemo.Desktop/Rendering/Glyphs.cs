using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// A font rasterised at one size into an atlas picture, not yet a texture: the part of loading a font
/// that is CPU work alone and may run on any thread. <see cref="Upload"/> (main thread) makes the font.
/// This is Raylib's own way of loading a font from memory, but with the skyline packer: the row packer
/// sizes its atlas by the font size and writes a glyph taller than that past the end of the last row.
/// </summary>
internal sealed unsafe class Glyphs
{
    private const int Padding = 4;
    private const int Skyline = 1;

    private Font _font;
    private Image _atlas;

    private Glyphs(Font font, Image atlas)
    {
        _font = font;
        _atlas = atlas;
    }

    /// <summary>The glyphs of <paramref name="codepoints"/> at <paramref name="size"/> pixels, or null when the file gives none.</summary>
    public static Glyphs? Rasterise(FontFile file, int size, int[] codepoints)
    {
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = Padding };
        fixed (int* points = codepoints)
            font.Glyphs = Raylib.LoadFontData(file.Data, file.Length, size, points, codepoints.Length, FontType.Default);
        if (font.Glyphs == null)
            return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(font.Glyphs, &recs, codepoints.Length, size, Padding, Skyline);
        font.Recs = recs;
        if (!AllPacked(atlas, recs, codepoints.Length))
        {
            // Raylib sizes the atlas from the glyphs' widths and the font size; one or two large glyphs
            // can come out taller than that guess and find no room. More glyphs make a larger atlas.
            Raylib.UnloadImage(atlas);
            Raylib.UnloadFontData(font.Glyphs, codepoints.Length);
            Raylib.MemFree(recs);
            foreach (var filler in Roomier)
            {
                var more = codepoints.Union(filler).ToArray();
                if (more.Length > codepoints.Length)
                    return Rasterise(file, size, more);
            }
            return null;
        }
        Trim(ref atlas, recs, codepoints.Length);
        // Each glyph's own picture is needed only to draw text into an image, never on screen.
        for (var i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(font.Glyphs[i].Image);
            font.Glyphs[i].Image = default;
        }
        return new Glyphs(font, atlas);
    }

    /// <summary>
    /// Glyphs added when an atlas had no room for all, one set at a time until they fit: the digits
    /// first, with which most sizes fit, then the capitals and the small letters (a few tall Hangul
    /// syllables, large, can need more room than the digits give).
    /// </summary>
    private static readonly int[][] Roomier =
    [
        [.. "0123456789".Select(c => (int)c)],
        [.. "ABCDEFGHIJKLMNOPQRSTUVWXYZ".Select(c => (int)c)],
        [.. "abcdefghijklmnopqrstuvwxyz".Select(c => (int)c)],
    ];

    /// <summary>
    /// True when every glyph found its place in the atlas; the rectangle of one that did not is left
    /// as it was allocated, anything at all.
    /// </summary>
    private static bool AllPacked(Image atlas, Rectangle* recs, int count)
    {
        for (var i = 0; i < count; i++)
        {
            var r = recs[i];
            if (!(r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0 && r.X + r.Width <= atlas.Width && r.Y + r.Height <= atlas.Height))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Cuts the atlas's empty bottom and right off. Raylib sizes it to a power of two with room to
    /// spare, so a few dozen glyphs often fill less than half of it; the texture is kept in memory as
    /// long as its size is in use. A margin of blank pixels stays beyond the last glyph's padding, so
    /// filtering at the edges reads blank as before.
    /// </summary>
    private static void Trim(ref Image atlas, Rectangle* recs, int count)
    {
        float right = 0, bottom = 0;
        for (var i = 0; i < count; i++)
        {
            right = Math.Max(right, recs[i].X + recs[i].Width);
            bottom = Math.Max(bottom, recs[i].Y + recs[i].Height);
        }
        var width = Math.Min(atlas.Width, (int)MathF.Ceiling(right) + 2 * Padding);
        var height = Math.Min(atlas.Height, (int)MathF.Ceiling(bottom) + 2 * Padding);
        if (width < atlas.Width || height < atlas.Height)
            Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, width, height));
    }

    /// <summary>On the main thread: the atlas becomes a texture and the font is ready to draw, or null if the upload failed.</summary>
    public Font? Upload()
    {
        _font.Texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (!Raylib.IsTextureValid(_font.Texture))
        {
            Raylib.UnloadFont(_font);
            return null;
        }
        Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        return _font;
    }

    /// <summary>Frees what was rasterised but never uploaded.</summary>
    public void Discard()
    {
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        Raylib.UnloadFontData(_font.Glyphs, _font.GlyphCount);
        Raylib.MemFree(_font.Recs);
    }
}
