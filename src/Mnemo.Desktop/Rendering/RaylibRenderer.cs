using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Mnemo.Platform.Ui;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvas (1080 × 1920 units, origin at the centre, y down) into the window,
/// scaled and letterboxed by the engine's camera. Pictures are loaded on first draw and kept on
/// <see cref="Picture.Native"/>; a picture that cannot be loaded draws nothing. Edges are smooth
/// without multisampling: rounded panels come from antialiased corner pictures, text from fonts
/// rasterised at the size shown. A steady frame allocates nothing: texts go to Raylib as UTF-8 in a
/// buffer kept from frame to frame, a line at a time.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Color Outside = RaylibColor.Hex("#0B0F19");
    private static readonly Color Inside = RaylibColor.Hex("#121826");

    private Camera _camera;
    private readonly FileResources _resources;
    private readonly FontSet _fonts;
    private readonly ILogger _log;
    private readonly List<LoadedTexture> _textures = new();
    private readonly RoundedRects _rounded = new();
    private byte[] _utf8 = new byte[256];
    private bool _clippedToCanvas;
    private long _pictureLoads;

    public RaylibRenderer(Camera camera, FileResources resources, FontSet fonts, ILogger log)
    {
        _camera = camera;
        _resources = resources;
        _fonts = fonts;
        _log = log;
    }

    /// <summary>
    /// Pictures, font atlases and corner pictures loaded or made so far: a frame that raises the
    /// count loaded something new, and may allocate for it.
    /// </summary>
    public long Loads => _pictureLoads + _fonts.Made + _rounded.Made;

    /// <summary>The camera drawing goes through: the game's, or (while a game is watched) the watched game's or its controls'.</summary>
    public Camera Camera
    {
        get => _camera;
        set => _camera = value;
    }

    /// <summary>
    /// Starts rasterising the fonts for the texts the scene shows now (the first screen), side by side
    /// on worker threads, while the first frame is being prepared.
    /// </summary>
    public void PrefetchFonts(Engine engine)
    {
        _camera.ViewportSize = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var texts = new List<(bool Bold, float Px, string Text)>();
        foreach (var o in engine.AllObjects)
        {
            if (o.ActiveInHierarchy && o.GetComponent<Label>() is { Text.Length: > 0 } label)
                texts.Add((label.Bold, label.FontSize * MathF.Abs(o.WorldScale.Y) * _camera.Scale, label.Text));
        }
        _fonts.Prefetch(texts);
    }

    /// <summary>
    /// Clears the window and the canvas rectangle: the letterbox bars stay darker than the canvas.
    /// The canvas is cleared under a scissor rather than filled: a clear costs next to nothing, while
    /// a window-sized rectangle is blended pixel by pixel (with a software renderer, a large share of
    /// the frame).
    /// </summary>
    public void DrawBackdrop()
    {
        Raylib.ClearBackground(Outside);
        var (x, y, w, h) = CanvasPixels();
        Raylib.BeginScissorMode(x, y, w, h);
        Raylib.ClearBackground(Inside);
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// Draws an engine's recorded frame clipped to the canvas: whatever the game moves beyond the
    /// canvas edge (a sliding grid, a coin flying off) must not show in the letterbox bars.
    /// </summary>
    public void DrawFrame(FramePicture picture)
    {
        var (x, y, w, h) = CanvasPixels();
        Raylib.BeginScissorMode(x, y, w, h);
        _clippedToCanvas = true;
        try
        {
            picture.DrawTo(this);
        }
        finally
        {
            _clippedToCanvas = false;
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Called once a frame after it is drawn; true when fonts not drawn for a while were let go.</summary>
    public bool EndFrame() => _fonts.EndFrame();

    public void FillRect(RectF rect, Color4 color, float cornerRadius)
    {
        var (center, size) = ToScreen(rect);
        if (size.X <= 0 || size.Y <= 0 || color.A <= 0)
            return;
        if (_clippedToCanvas && color.A >= 1f && cornerRadius * _camera.Scale < 0.5f && CoversCanvas(rect))
        {
            // An opaque square-cornered fill over the whole canvas (a screen's background) is a clear
            // of the canvas, which the scissor keeps to it; what was batched before is drawn first.
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(RaylibColor.From(color));
            return;
        }
        var r = Rect(center, size);
        var radius = cornerRadius * _camera.Scale;
        if (radius < 0.5f)
            Raylib.DrawRectangleRec(r, RaylibColor.From(color));
        else
            _rounded.Draw(r, radius, 0, RaylibColor.From(color));
    }

    /// <summary>The outline lies inside the rectangle, so an outlined panel is no bigger than a filled one.</summary>
    public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness)
    {
        var (center, size) = ToScreen(rect);
        var t = thickness * _camera.Scale;
        if (size.X <= 0 || size.Y <= 0 || t <= 0 || color.A <= 0)
            return;
        t = MathF.Min(t, MathF.Min(size.X, size.Y) / 2);
        var radius = MathF.Min(cornerRadius * _camera.Scale, MathF.Min(size.X, size.Y) / 2);
        if (radius < 0.5f || t > radius)
        {
            Raylib.DrawRectangleLinesEx(Rect(center, size), t, RaylibColor.From(color));
            return;
        }
        _rounded.Draw(Rect(center, size), radius, t, RaylibColor.From(color));
    }

    public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees)
    {
        if (TextureFor(picture) is not { } loaded)
            return;
        var (center, size) = ToScreen(rect);
        if (size.X <= 0 || size.Y <= 0 || tint.A <= 0)
            return;
        var texture = loaded.LevelFor(size);
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // The destination's position is the origin, here the rectangle's centre, so the picture turns about it.
        var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
        Raylib.DrawTexturePro(texture, source, dest, size / 2, rotationDegrees, RaylibColor.From(tint));
    }

    /// <summary>The smallest text drawn, in window pixels.</summary>
    public const float MinTextPixels = 12;

    public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold)
    {
        var px = fontSize * _camera.Scale;
        // Text shrinking to nothing in an animation goes; otherwise, whatever the window and the panel's
        // scale, nothing is drawn too small to read.
        if (text.Length == 0 || px < MinTextPixels / 3 || color.A <= 0)
            return;
        px = MathF.Max(px, MinTextPixels);
        var font = _fonts.For(bold, px, text);
        var spacing = _fonts.Spacing(px);
        var (center, size) = ToScreen(rect);
        var rest = text.AsSpan();
        var lineCount = rest.Count('\n') + 1;
        var lineHeight = px * 1.2f;
        var top = center.Y - (lineHeight * (lineCount - 1) + px) / 2;
        var tint = RaylibColor.From(color);
        for (var i = 0; i < lineCount; i++)
        {
            var end = rest.IndexOf('\n');
            var line = (end < 0 ? rest : rest[..end]).TrimEnd('\r');
            rest = end < 0 ? default : rest[(end + 1)..];
            if (line.IsEmpty)
                continue;
            DrawLine(font, line, px, spacing, tint, center, size, top + i * lineHeight, align);
        }
    }

    private unsafe void DrawLine(Font font, ReadOnlySpan<char> line, float px, float spacing, Color tint,
        Vector2 center, Vector2 size, float y, TextAlign align)
    {
        var bytes = Encoding.UTF8.GetByteCount(line) + 1;
        if (bytes > _utf8.Length)
            _utf8 = new byte[Math.Max(bytes, _utf8.Length * 2)];
        var written = Encoding.UTF8.GetBytes(line, _utf8);
        _utf8[written] = 0;
        fixed (byte* utf8 = _utf8)
        {
            var width = Raylib.MeasureTextEx(font, (sbyte*)utf8, px, spacing).X;
            var x = align switch
            {
                TextAlign.Left => center.X - size.X / 2,
                TextAlign.Right => center.X + size.X / 2 - width,
                _ => center.X - width / 2,
            };
            // Whole pixels keep the glyphs from smearing across two pixel columns.
            Raylib.DrawTextEx(font, (sbyte*)utf8, new Vector2(MathF.Round(x), MathF.Round(y)), px, spacing, tint);
        }
    }

    /// <summary>The canvas in whole window pixels: x, y, width, height.</summary>
    private (int X, int Y, int Width, int Height) CanvasPixels()
    {
        var (center, size) = ToScreen(new RectF(Vector2.Zero, _camera.Canvas));
        var x = (int)MathF.Floor(center.X - size.X / 2);
        var y = (int)MathF.Floor(center.Y - size.Y / 2);
        return (x, y, (int)MathF.Ceiling(center.X + size.X / 2) - x, (int)MathF.Ceiling(center.Y + size.Y / 2) - y);
    }

    private bool CoversCanvas(RectF rect)
    {
        var half = _camera.Canvas / 2;
        var min = rect.Center - rect.Size / 2;
        var max = rect.Center + rect.Size / 2;
        return min.X <= -half.X && min.Y <= -half.Y && max.X >= half.X && max.Y >= half.Y;
    }

    private (Vector2 Center, Vector2 Size) ToScreen(RectF rect) =>
        (_camera.WorldToScreen(rect.Center), rect.Size * _camera.Scale);

    private static Rectangle Rect(Vector2 center, Vector2 size) =>
        new(center.X - size.X / 2, center.Y - size.Y / 2, size.X, size.Y);

    /// <summary>Raylib's roundness is the corner radius as a share of half the shorter side.</summary>
    private static float Roundness(float radius, Vector2 size) =>
        Math.Clamp(radius / (MathF.Min(size.X, size.Y) / 2), 0f, 1f);

    private LoadedTexture? TextureFor(Picture picture)
    {
        if (picture.Native is LoadedTexture loaded)
            return loaded.Valid ? loaded : null;
        var entry = Load(picture.Path) ?? new LoadedTexture(false, []);
        _pictureLoads++;
        picture.Native = entry;
        if (!entry.Valid)
            return null;
        _textures.Add(entry);
        return entry;
    }

    /// <summary>
    /// Loads a picture with its mipmaps, each level a texture of its own, sampled bilinearly: the
    /// 192-pixel tile pictures are drawn from a few dozen pixels to full screen, and their fine
    /// patterns would shimmer from the full-size picture alone. Each draw takes the level just larger
    /// than it is drawn (<see cref="LoadedTexture.LevelFor"/>), so it stays sharp; a software renderer
    /// draws a plain texture by a faster path than a mipmapped one (about a tenth of a frame of play).
    /// </summary>
    private unsafe LoadedTexture? Load(string path)
    {
        var file = _resources.FileFor(path, ".png");
        if (file is null || !File.Exists(file))
        {
            _log.LogError("The picture {Picture} is missing.", path);
            return null;
        }
        var image = Raylib.LoadImage(file);
        if (!Raylib.IsImageValid(image))
        {
            _log.LogError("The picture {Picture} could not be loaded.", path);
            return null;
        }
        // The mipmaps are made on the CPU before the upload: a small picture's chain takes a fraction
        // of a millisecond there, while a software renderer compiles a shader to make them itself.
        Raylib.ImageMipmaps(ref image);
        var levels = new Texture2D[image.Mipmaps];
        var data = (byte*)image.Data;
        int width = image.Width, height = image.Height;
        var valid = true;
        for (var k = 0; k < levels.Length; k++)
        {
            // The chain lies level after level in the image's data, each half the size of the one before.
            var level = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = image.Format };
            levels[k] = Raylib.LoadTextureFromImage(level);
            valid &= Raylib.IsTextureValid(levels[k]);
            Raylib.SetTextureFilter(levels[k], TextureFilter.Bilinear);
            // Clamped, not repeated: bilinear sampling at a picture's edge would otherwise blend in the
            // opposite edge's texels, a faint line along each tile's bottom and top when it is scaled up.
            Raylib.SetTextureWrap(levels[k], TextureWrap.Clamp);
            data += Raylib.GetPixelDataSize(width, height, image.Format);
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }
        Raylib.UnloadImage(image);
        if (!valid)
        {
            foreach (var t in levels)
                Raylib.UnloadTexture(t);
            _log.LogError("The picture {Picture} could not be loaded.", path);
            return null;
        }
        return new LoadedTexture(true, levels);
    }

    public void Dispose()
    {
        foreach (var t in _textures)
        {
            foreach (var level in t.Levels)
                Raylib.UnloadTexture(level);
        }
        _textures.Clear();
        _rounded.Dispose();
    }

    /// <param name="Levels">The picture at full size, then each mipmap level, half the size of the one before.</param>
    private sealed record LoadedTexture(bool Valid, Texture2D[] Levels)
    {
        /// <summary>
        /// The level a picture drawn at <paramref name="size"/> window pixels is drawn from: the smallest
        /// level still at least as large as the drawing, so that a picture is only ever scaled down, by
        /// less than half (bilinear sampling shows that without shimmer), and never blown up from a
        /// smaller level; the full size when it is drawn at its size or larger.
        /// </summary>
        public Texture2D LevelFor(Vector2 size)
        {
            var full = Levels[0];
            var lod = MathF.Log2(MathF.Max(full.Width / size.X, full.Height / size.Y));
            var level = lod <= 0 ? 0 : (int)MathF.Floor(lod);
            return Levels[Math.Min(level, Levels.Length - 1)];
        }
    }
}
