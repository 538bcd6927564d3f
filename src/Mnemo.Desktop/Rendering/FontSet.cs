using System.Text;
using Microsoft.Extensions.Logging;
using Mnemo.Game;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// The game's two fonts, regular and bold, rasterised at the sizes they are shown: crisp text without
/// mipmaps or multisampling. An atlas is made the first time its size is asked for (so a resized
/// window gets new ones) and kept: up to 40 px every whole pixel size has its own, above that sizes
/// 5 % apart share one, drawn a little smaller, so that text growing in an animation makes a few
/// atlases once rather than one a frame. Only printable ASCII and the characters of the game's own
/// texts are loaded: the whole Hangul block would need a 16 MiB atlas and a slow start. Until the font
/// files exist, Raylib's built-in font stands in.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Atlases kept at most; beyond that the one unused longest goes.</summary>
    private const int MaxAtlases = 48;

    private const int ExactUpTo = 40;
    private const float Step = 1.05f;

    private const string RegularPath = "fonts/NanumGothic";
    private const string BoldPath = "fonts/NanumGothicBold";

    private readonly string? _regularFile;
    private readonly string? _boldFile;
    private readonly int[] _codepoints;
    private readonly ILogger _log;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private long _uses;

    public FontSet(FileResources resources, ILogger log)
    {
        _log = log;
        _codepoints = Codepoints(GameText.GlyphSource);
        _regularFile = Usable(resources.FileFor(RegularPath, ".ttf"));
        _boldFile = Usable(resources.FileFor(BoldPath, ".ttf")) ?? _regularFile;
        IsDefault = _regularFile is null;
        if (_regularFile is null || _boldFile == _regularFile)
            log.LogWarning("The font {Font} is missing or unreadable; using {Fallback}.",
                _regularFile is null ? RegularPath : BoldPath, _regularFile is null ? "the built-in font" : "the regular font for bold text");
    }

    /// <summary>True when no font file was found and Raylib's small built-in font is used.</summary>
    public bool IsDefault { get; private set; }

    /// <summary>The font to draw text of <paramref name="px"/> pixels with: rasterised at that size, or at most 5 % larger.</summary>
    public Font For(bool bold, float px)
    {
        if (IsDefault)
            return Raylib.GetFontDefault();
        var size = AtlasSize(px);
        var key = size * 2 + (bold ? 1 : 0);
        if (!_atlases.TryGetValue(key, out var atlas))
        {
            atlas = Make(bold, size);
            _atlases[key] = atlas;
        }
        atlas.LastUse = ++_uses;
        return atlas.Font;
    }

    /// <summary>Space between letters at <paramref name="size"/> pixels: the built-in font needs some, a TrueType font none.</summary>
    public float Spacing(float size) => IsDefault ? size / 10f : 0f;

    /// <summary>The size of the atlas that draws text of <paramref name="px"/> pixels.</summary>
    internal static int AtlasSize(float px)
    {
        var whole = Math.Max(1, (int)MathF.Ceiling(px - 0.01f));
        if (whole <= ExactUpTo)
            return whole;
        var steps = MathF.Ceiling(MathF.Log(px / ExactUpTo) / MathF.Log(Step) - 0.001f);
        return Math.Max(whole, (int)MathF.Round(ExactUpTo * MathF.Pow(Step, steps)));
    }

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

    private static string? Usable(string? file) => file is not null && File.Exists(file) ? file : null;

    private Atlas Make(bool bold, int size)
    {
        if (_atlases.Count >= MaxAtlases)
            DropLeastUsed();
        var file = bold ? _boldFile! : _regularFile!;
        var font = Raylib.LoadFontEx(file, size, _codepoints, _codepoints.Length);
        // A file Raylib cannot read gives back the built-in font: use that from now on.
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            _log.LogWarning("The font {Font} could not be read; using the built-in font.", file);
            IsDefault = true;
            return new Atlas(Raylib.GetFontDefault(), owned: false);
        }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new Atlas(font, owned: true);
    }

    private void DropLeastUsed()
    {
        var oldest = _atlases.MinBy(a => a.Value.LastUse);
        // Text already batched this frame may still sample the atlas: draw it before the atlas goes.
        Rlgl.DrawRenderBatchActive();
        oldest.Value.Unload();
        _atlases.Remove(oldest.Key);
    }

    public void Dispose()
    {
        foreach (var atlas in _atlases.Values)
            atlas.Unload();
        _atlases.Clear();
    }

    private sealed class Atlas(Font font, bool owned)
    {
        public Font Font { get; } = font;

        public long LastUse { get; set; }

        public void Unload()
        {
            if (owned)
                Raylib.UnloadFont(Font);
        }
    }
}
