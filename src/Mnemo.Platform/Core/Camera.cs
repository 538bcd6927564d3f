using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>
/// Turns window pixels into canvas units and back. The canvas is 1080 × 1920 (portrait) unless the
/// game lays itself out on another (<see cref="Canvas"/>: a landscape window gets 1920 × 1080); its
/// origin is at its centre, and the window shows all of it, letterboxed, at any window size.
/// </summary>
public sealed class Camera
{
    public static readonly Vector2 CanvasSize = new(1080, 1920);
    public static readonly Vector2 LandscapeCanvasSize = new(1920, 1080);

    private Vector2 _viewport = CanvasSize;

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ViewportSize
    {
        get => _viewport;
        set => _viewport = new Vector2(Math.Max(1, value.X), Math.Max(1, value.Y));
    }

    /// <summary>The canvas the window shows now, in canvas units.</summary>
    public Vector2 Canvas { get; set; } = CanvasSize;

    /// <summary>
    /// Where the viewport's top-left corner lies in the window, in pixels: zero when the camera shows
    /// the whole window, elsewhere when it shows a box of it (a watched game of the other orientation).
    /// </summary>
    public Vector2 Origin { get; set; }

    /// <summary>Whether the window is wider than tall.</summary>
    public bool WindowIsLandscape => _viewport.X > _viewport.Y;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => MathF.Min(_viewport.X / Canvas.X, _viewport.Y / Canvas.Y);

    /// <summary>Where the canvas centre lies in the window, in pixels.</summary>
    public Vector2 CenterOnScreen => Origin + _viewport / 2;

    public Vector2 ScreenToWorld(Vector2 screen) => (screen - CenterOnScreen) / Scale;

    public Vector2 WorldToScreen(Vector2 world) => world * Scale + CenterOnScreen;
}
