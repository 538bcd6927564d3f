using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>
/// Turns window pixels into canvas units and back. The canvas is 1080 × 1920 (portrait) unless the
/// game lays itself out on another (<see cref="Canvas"/>: a wide window gets 1920 × 1080, a nearly
/// square one 1400 × 1080); its origin is at its centre, and the window shows all of it, letterboxed,
/// at any window size.
/// </summary>
public sealed class Camera
{
    public static readonly Vector2 CanvasSize = new(1080, 1920);
    public static readonly Vector2 LandscapeCanvasSize = new(1920, 1080);

    /// <summary>The canvas of a nearly square window: as tall as the wide one, between 5:4 and 4:3, so that both show it with thin bars.</summary>
    public static readonly Vector2 SquareCanvasSize = new(1400, 1080);

    /// <summary>
    /// From this width-to-height ratio on a window is wide. Below it the nearly square canvas fills
    /// more of the window than the wide one (the two fill the same share at about the geometric mean
    /// of their ratios, 1.52); 16:10 stays wide.
    /// </summary>
    public const float WideFromRatio = 1.55f;

    /// <summary>
    /// From this ratio on a window is nearly square, a square one and one a little taller than wide
    /// among them: there the nearly square canvas fills more of it than the portrait one (the two
    /// fill the same share at about 0.85); 4:5 and 3:4 stay portrait.
    /// </summary>
    public const float SquareFromRatio = 0.86f;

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

    /// <summary>The window's shape, which the game lays itself out by.</summary>
    public WindowShape Shape => ShapeOf(_viewport);

    /// <summary>The shape of a window (or a box of one) of that size in pixels.</summary>
    public static WindowShape ShapeOf(Vector2 size) =>
        size.X < size.Y * SquareFromRatio ? WindowShape.Portrait : size.X < size.Y * WideFromRatio ? WindowShape.Square : WindowShape.Wide;

    /// <summary>The canvas a window of that shape is laid out on.</summary>
    public static Vector2 CanvasFor(WindowShape shape) => shape switch
    {
        WindowShape.Wide => LandscapeCanvasSize,
        WindowShape.Square => SquareCanvasSize,
        _ => CanvasSize,
    };

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale => MathF.Min(_viewport.X / Canvas.X, _viewport.Y / Canvas.Y);

    /// <summary>Where the canvas centre lies in the window, in pixels.</summary>
    public Vector2 CenterOnScreen => Origin + _viewport / 2;

    public Vector2 ScreenToWorld(Vector2 screen) => (screen - CenterOnScreen) / Scale;

    public Vector2 WorldToScreen(Vector2 world) => world * Scale + CenterOnScreen;
}
