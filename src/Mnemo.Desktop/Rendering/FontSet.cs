using System.Text;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// The game's two fonts, regular and bold, rasterised at the sizes they are shown: crisp text without
/// mipmaps or multisampling. An atlas is made the first time its size is asked for (so a resized
/// window gets new ones) and kept: up to 40 px every whole pixel size has its own, above that sizes
/// 5 % apart (10 % above 96 px) share one, drawn a little smaller, so that text growing in an
/// animation (the countdown, a score pop) makes a few atlases once rather than one a frame.
/// An atlas holds the ten digits (up to 96 px) and the characters drawn at its size so far, and is
/// made again with a new one when it comes; one not drawn for ten seconds is let go. The game's
/// texts use a few dozen characters at each size, and every character of every text at every size
/// (the Hangul syllables among them) would cost tens of MiB.
/// The first screen's atlases are rasterised side by side on worker threads (<see cref="Prefetch"/>).
/// The font files are mapped, not read: rasterising touches only the pages of the glyphs it needs.
/// Until the font files exist, Raylib's built-in font stands in.
/// </summary>
public sealed class FontSet : IDisposable
{
    /// <summary>Atlases kept at most; beyond that the one unused longest goes.</summary>
    private const int MaxAtlases = 96;

    /// <summary>
    /// Frames an atlas may go undrawn before it is let go: ten seconds at the usual rate. The start
    /// screen's sizes, a dialog's, the steps of an animation long over: none is drawn for most of a
    /// game, and one that comes back is rasterised again in a few milliseconds, as a resized
    /// window's are.
    /// </summary>
    internal const int IdleFrames = 600;
    private const int IdleCheckEvery = 120;

    private const int ExactUpTo = 40;
    private const float Step = 1.05f;
    private const int FineUpTo = 96;
    private const float LargeStep = 1.1f;

    private const string RegularPath = "fonts/NanumGothic";
    private const string BoldPath = "fonts/NanumGothicBold";

    private readonly FontFile? _regular;
    private readonly FontFile? _bold;
    private readonly ILogger _log;
    private readonly Dictionary<int, Atlas> _atlases = new();
    private readonly Dictionary<int, (Task<Glyphs?> Task, HashSet<int> Set)> _prefetched = new();
    private long _uses;
    private long _frame;

    public FontSet(FileResources resources, ILogger log)
    {
        _log = log;
        _regular = FontFile.Open(resources.FileFor(RegularPath, ".ttf"));
        _bold = FontFile.Open(resources.FileFor(BoldPath, ".ttf")) ?? _regular;
        IsDefault = _regular is null;
        if (_regular is null || _bold == _regular)
            log.LogWarning("The font {Font} is missing or unreadable; using {Fallback}.",
                _regular is null ? RegularPath : BoldPath, _regular is null ? "the built-in font" : "the regular font for bold text");
    }

    /// <summary>Atlases made so far, each a first load of a size or of characters new to it.</summary>
    public long Made { get; private set; }

    /// <summary>True when no font file was found and Raylib's small built-in font is used.</summary>
    public bool IsDefault { get; private set; }

    /// <summary>
    /// The font to draw <paramref name="text"/> at <paramref name="px"/> pixels with: rasterised at that
    /// size, or a little larger (5 %, 10 % above 96 px), holding every character of the text.
    /// </summary>
    public Font For(bool bold, float px, ReadOnlySpan<char> text)
    {
        if (IsDefault)
            return Raylib.GetFontDefault();
        var size = AtlasSize(px);
        var key = size * 2 + (bold ? 1 : 0);
        if (!_atlases.TryGetValue(key, out var atlas) || !atlas.Holds(text))
        {
            if (atlas is not null)
                Drop(key, atlas);
            atlas = Make(bold, size, atlas, text);
            _atlases[key] = atlas;
            Made++;
        }
        atlas.LastUse = ++_uses;
        atlas.LastFrame = _frame;
        return atlas.Font;
    }

    /// <summary>
    /// Counts a frame; now and then lets go of the atlases not drawn for <see cref="IdleFrames"/>
    /// frames. True when any went, so that the caller can hand their memory back.
    /// </summary>
    public bool EndFrame()
    {
        if (++_frame % IdleCheckEvery != 0)
            return false;
        var dropped = false;
        foreach (var (key, atlas) in _atlases)
        {
            if (_frame - atlas.LastFrame <= IdleFrames)
                continue;
            // Removing while enumerating is allowed for a Dictionary since .NET Core 3.
            Drop(key, atlas);
            dropped = true;
        }
        return dropped;
    }
    /// <summary>
    /// Starts rasterising, on worker threads and side by side, the atlases for texts of the given sizes
    /// (the first screen's): rasterising is CPU work, only the texture upload needs the main thread,
    /// which <see cref="For"/> does when the atlas is first drawn.
    /// </summary>
    public void Prefetch(IEnumerable<(bool Bold, float Px, string Text)> texts)
    {
        if (IsDefault)
            return;
        var wanted = new Dictionary<int, (bool Bold, int Size, HashSet<int> Set)>();
        foreach (var (bold, px, text) in texts)
        {
            var size = AtlasSize(px);
            var key = size * 2 + (bold ? 1 : 0);
            if (_atlases.ContainsKey(key) || _prefetched.ContainsKey(key))
                continue;
            if (!wanted.TryGetValue(key, out var entry))
                wanted[key] = entry = (bold, size, Seed(size));
            AddRunes(entry.Set, text);
        }
        foreach (var (key, (bold, size, set)) in wanted)
        {
            var file = bold ? _bold! : _regular!;
            int[] points = [.. set];
            _prefetched[key] = (Task.Run(() => Glyphs.Rasterise(file, size, points)), set);
        }
    }

    /// <summary>Space between letters at <paramref name="size"/> pixels: the built-in font needs some, a TrueType font none.</summary>
    public float Spacing(float size) => IsDefault ? size / 10f : 0f;

    /// <summary>The size of the atlas that draws text of <paramref name="px"/> pixels.</summary>
    internal static int AtlasSize(float px)
    {
        var whole = Math.Max(1, (int)MathF.Ceiling(px - 0.01f));
        if (whole <= ExactUpTo)
            return whole;
        if (px <= FineUpTo)
            return Math.Max(whole, Ladder(px, ExactUpTo, Step));
        return Math.Max(whole, Ladder(px, FineUpTo, LargeStep));
    }

    /// <summary>The smallest of <paramref name="from"/> × <paramref name="step"/>^n that is at least <paramref name="px"/>.</summary>
    private static int Ladder(float px, int from, float step)
    {
        var steps = MathF.Ceiling(MathF.Log(px / from) / MathF.Log(step) - 0.001f);
        return (int)MathF.Round(from * MathF.Pow(step, steps));
    }

    private Atlas Make(bool bold, int size, Atlas? before, ReadOnlySpan<char> text)
    {
        if (_atlases.Count >= MaxAtlases)
            DropLeastUsed();
        var file = bold ? _bold! : _regular!;
        var subset = before?.Subset is { } kept ? new HashSet<int>(kept) : Seed(size);
        AddRunes(subset, text);
        Glyphs? glyphs = null;
        if (_prefetched.Remove(size * 2 + (bold ? 1 : 0), out var pending))
        {
            var ready = pending.Task.GetAwaiter().GetResult();
            if (pending.Set.IsSupersetOf(subset))
            {
                glyphs = ready;
                subset = pending.Set;
            }
            else
            {
                ready?.Discard();
                subset.UnionWith(pending.Set);
            }
        }
        glyphs ??= Glyphs.Rasterise(file, size, [.. subset]);
        var font = glyphs?.Upload();
        // A file Raylib cannot read gives no glyphs: the built-in font stands in from now on.
        if (font is null)
        {
            _log.LogWarning("The font {Font} could not be read; using the built-in font.", file.Path);
            IsDefault = true;
            return new Atlas(Raylib.GetFontDefault(), null, owned: false);
        }
        return new Atlas(font.Value, subset, owned: true);
    }

    /// <summary>
    /// What an atlas holds from the start: the space (never nothing, even for an empty text) and, up
    /// to <see cref="FineUpTo"/> px, the digits, since scores and counts change while they show.
    /// Above that only what is drawn: the large sizes are a countdown's single digits growing through
    /// a dozen sizes, where ten digits each would hold several MiB for the one shown; a new digit
    /// there makes its atlas again, once.
    /// </summary>
    private static HashSet<int> Seed(int size) => size <= FineUpTo ? [' ', '0', '1', '2', '3', '4', '5', '6', '7', '8', '9'] : [' '];

    private static void AddRunes(HashSet<int> set, ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (!Rune.IsControl(rune))
                set.Add(rune.Value);
        }
    }

    private void DropLeastUsed()
    {
        var oldest = _atlases.MinBy(a => a.Value.LastUse);
        Drop(oldest.Key, oldest.Value);
    }

    private void Drop(int key, Atlas atlas)
    {
        // Text already batched this frame may still sample the atlas: draw it before the atlas goes.
        Rlgl.DrawRenderBatchActive();
        atlas.Unload();
        _atlases.Remove(key);
    }

    public void Dispose()
    {
        foreach (var pending in _prefetched.Values)
            pending.Task.GetAwaiter().GetResult()?.Discard();
        _prefetched.Clear();
        foreach (var atlas in _atlases.Values)
            atlas.Unload();
        _atlases.Clear();
        _regular?.Dispose();
        if (_bold != _regular)
            _bold?.Dispose();
    }

    /// <summary>A rasterised font at one size; <paramref name="subset"/> the characters it holds when not all of them.</summary>
    private sealed class Atlas(Font font, HashSet<int>? subset, bool owned)
    {
        public Font Font { get; } = font;

        public HashSet<int>? Subset { get; } = subset;

        public bool Holds(ReadOnlySpan<char> text)
        {
            if (Subset is null)
                return true;
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune) && !Subset.Contains(rune.Value))
                    return false;
            }
            return true;
        }

        public long LastUse { get; set; }

        public long LastFrame { get; set; }

        public void Unload()
        {
            if (owned)
                Raylib.UnloadFont(Font);
        }
    }
}
