using System.Text;
using Microsoft.Extensions.Logging;
using Mnemo.Game;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// The game's two fonts, regular and bold, rasterised once at a large size and scaled down when
/// drawn (with mipmaps, so small text stays smooth). Only printable ASCII and the characters of the
/// game's own texts are loaded: the whole Hangul block would need a 16 MiB atlas and a slow start.
/// Until the font files exist, Raylib's built-in font stands in.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>The size the glyphs are rasterised at, in pixels; text is drawn at any size below or near it.</summary>
    public const int BaseSize = 96;

    private const string RegularPath = "fonts/NanumGothic";
    private const string BoldPath = "fonts/NanumGothicBold";

    private readonly Font _regular;
    private readonly Font _bold;
    private readonly bool _ownRegular;
    private readonly bool _ownBold;

    public FontSet(FileResources resources, ILogger log)
    {
        var codepoints = Codepoints(GameText.GlyphSource);
        (_regular, _ownRegular) = Load(resources, RegularPath, codepoints);
        (_bold, _ownBold) = Load(resources, BoldPath, codepoints);
        if (!_ownBold && _ownRegular)
            _bold = _regular;
        IsDefault = !_ownRegular;
        if (!_ownRegular || !_ownBold)
            log.LogWarning("The font {Font} is missing or unreadable; using {Fallback}.",
                _ownRegular ? BoldPath : RegularPath, _ownRegular ? "the regular font for bold text" : "the built-in font");
    }

    /// <summary>True when no font file was found and Raylib's small built-in font is used.</summary>
    public bool IsDefault { get; }

    public Font For(bool bold) => bold ? _bold : _regular;

    /// <summary>Space between letters at <paramref name="size"/> pixels: the built-in font needs some, a TrueType font none.</summary>
    public float Spacing(float size) => IsDefault ? size / 10f : 0f;

    /// <summary>Printable ASCII and every other character of <paramref name="texts"/>, once each.</summary>
    internal static int[] Codepoints(string texts)
    {
        var set = new SortedSet<int>();
        for (var c = 32; c <= 126; c++)
            set.Add(c);
        foreach (var rune in texts.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                set.Add(rune.Value);
        }
        return set.ToArray();
    }

    private static (Font Font, bool Own) Load(FileResources resources, string path, int[] codepoints)
    {
        var file = resources.FileFor(path, ".ttf");
        if (file is null || !File.Exists(file))
            return (Raylib.GetFontDefault(), false);
        var font = Raylib.LoadFontEx(file, BaseSize, codepoints, codepoints.Length);
        // A file Raylib cannot read gives back the built-in font.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return (Raylib.GetFontDefault(), false);
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return (font, true);
    }

    public void Dispose()
    {
        if (_ownRegular)
            Raylib.UnloadFont(_regular);
        if (_ownBold && _bold.Texture.Id != _regular.Texture.Id)
            Raylib.UnloadFont(_bold);
    }
}
