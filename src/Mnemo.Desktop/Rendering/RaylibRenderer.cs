using System.Numerics;
using Microsoft.Extensions.Logging;
using Mnemo.Platform.Core;
using Mnemo.Platform.Rendering;
using Raylib_cs;

namespace Mnemo.Desktop.Rendering;

/// <summary>
/// Draws the engine's canvas (1080 × 1920 units, origin at the centre, y down) into the window,
/// scaled and letterboxed by the engine's camera. Pictures are loaded on first draw and kept on
/// <see cref="Picture.Native"/>; a picture that cannot be loaded draws nothing.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly Color Outside = RaylibColor.Hex("#0B0F19");
    private static readonly Color Inside = RaylibColor.Hex("#121826");

    private readonly Camera _camera;
    private readonly FileResources _resources;
    private readonly FontSet _fonts;
    private readonly ILogger _log;
    private readonly List<LoadedTexture> _textures = new();
    private bool _clippedToCanvas;

    public RaylibRenderer(Camera camera, FileResources resources, FontSet fonts, ILogger log)
    {
        _camera = camera;
        _resources = resources;
        _fonts = fonts;
        _log = log;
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
    /// Draws the engine's frame clipped to the canvas: whatever the game moves beyond the canvas
    /// edge (a sliding grid, a coin flying off) must not show in the letterbox bars.
    /// </summary>
    public void DrawFrame(Engine engine)
    {
        var (x, y, w, h) = CanvasPixels();
        Raylib.BeginScissorMode(x, y, w, h);
        _clippedToCanvas = true;
        try
        {
            engine.Render(this);
        }
        finally
        {
            _clippedToCanvas = false;
            Raylib.EndScissorMode();
        }
    }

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
            Raylib.DrawRectangleRounded(r, Roundness(radius, size), 0, RaylibColor.From(color));
    }

    /// <summary>The outline lies inside the rectangle, so an outlined panel is no bigger than a filled one.</summary>
    public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness)
    {
        var (center, size) = ToScreen(rect);
        var t = thickness * _camera.Scale;
        if (size.X <= 0 || size.Y <= 0 || t <= 0 || color.A <= 0)
            return;
        t = MathF.Min(t, MathF.Min(size.X, size.Y) / 2);
        var radius = cornerRadius * _camera.Scale;
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(Rect(center, size), t, RaylibColor.From(color));
            return;
        }
        // Raylib draws a rounded outline outwards from the rectangle it is given: hand it the inner edge.
        var inner = size - new Vector2(2 * t);
        var innerRadius = MathF.Max(0, radius - t);
        if (inner.X <= 0 || inner.Y <= 0 || innerRadius < 0.5f)
        {
            Raylib.DrawRectangleLinesEx(Rect(center, size), t, RaylibColor.From(color));
            return;
        }
        Raylib.DrawRectangleRoundedLinesEx(Rect(center, inner), Roundness(innerRadius, inner), 0, t, RaylibColor.From(color));
    }

    public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees)
    {
        if (TextureFor(picture) is not { } texture)
            return;
        var (center, size) = ToScreen(rect);
        if (size.X <= 0 || size.Y <= 0 || tint.A <= 0)
            return;
        var source = new Rectangle(0, 0, texture.Width, texture.Height);
        // The destination's position is the origin, here the rectangle's centre, so the picture turns about it.
        var dest = new Rectangle(center.X, center.Y, size.X, size.Y);
        Raylib.DrawTexturePro(texture, source, dest, size / 2, rotationDegrees, RaylibColor.From(tint));
    }

    public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold)
    {
        var px = fontSize * _camera.Scale;
        if (text.Length == 0 || px < 1 || color.A <= 0)
            return;
        var font = _fonts.For(bold);
        var spacing = _fonts.Spacing(px);
        var (center, size) = ToScreen(rect);
        var lines = text.Split('\n');
        var lineHeight = px * 1.2f;
        var top = center.Y - (lineHeight * (lines.Length - 1) + px) / 2;
        var tint = RaylibColor.From(color);
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i].TrimEnd('\r');
            if (line.Length == 0)
                continue;
            var width = Raylib.MeasureTextEx(font, line, px, spacing).X;
            var x = align switch
            {
                TextAlign.Left => center.X - size.X / 2,
                TextAlign.Right => center.X + size.X / 2 - width,
                _ => center.X - width / 2,
            };
            // Whole pixels keep the glyphs from smearing across two pixel columns.
            var at = new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight));
            Raylib.DrawTextEx(font, line, at, px, spacing, tint);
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

    private Texture2D? TextureFor(Picture picture)
    {
        if (picture.Native is LoadedTexture loaded)
            return loaded.Valid ? loaded.Texture : null;
        var texture = Load(picture.Path);
        var entry = new LoadedTexture(texture ?? default, texture is not null);
        picture.Native = entry;
        if (entry.Valid)
            _textures.Add(entry);
        return texture;
    }

    /// <summary>
    /// Loads a picture with a full mipmap chain and trilinear filtering: the 192-pixel tile pictures
    /// are drawn from a few dozen pixels to full screen, and plain bilinear sampling would shimmer
    /// when they are drawn much smaller than they are.
    /// </summary>
    private Texture2D? Load(string path)
    {
        var file = _resources.FileFor(path, ".png");
        if (file is null || !File.Exists(file))
        {
            _log.LogError("The picture {Picture} is missing.", path);
            return null;
        }
        var texture = Raylib.LoadTexture(file);
        if (!Raylib.IsTextureValid(texture))
        {
            _log.LogError("The picture {Picture} could not be loaded.", path);
            return null;
        }
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in _textures)
            Raylib.UnloadTexture(t.Texture);
        _textures.Clear();
    }

    private sealed record LoadedTexture(Texture2D Texture, bool Valid);
}
