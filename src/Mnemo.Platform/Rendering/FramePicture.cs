using Mnemo.Platform.Core;

namespace Mnemo.Platform.Rendering;

/// <summary>
/// A frame's picture as the engine hands it to a renderer: its draw calls, recorded in order. The
/// window records every frame, compares the picture with the one it drew last and draws only when
/// they differ (<see cref="Decide"/>); a recorded picture is drawn by handing its calls on
/// (<see cref="DrawTo"/>). Two pictures are the same when every call is, argument for argument:
/// a text by its characters, a picture by its object, numbers exactly. A still screen then costs
/// its tick and this recording, and nothing of the renderer's.
/// </summary>
public sealed class FramePicture : IRenderer
{
    /// <summary>How often a change that is all decoration is drawn: 15 times a second.</summary>
    public const int DecorationsPerSecond = 15;

    /// <summary>
    /// A still window is drawn again every four seconds all the same: a window system that does not
    /// keep a window's pixels (one covered and uncovered) gets them back without a change.
    /// </summary>
    public const double RefreshSeconds = 4;

    private DrawCall[] _calls = new DrawCall[256];
    private DrawCall[] _drawn = new DrawCall[256];
    private int _count;
    private int _drawnCount = -1;
    private int _framesSinceDrawn;
    private bool _decoration;

    /// <summary>Calls in the picture recorded so far.</summary>
    public int Count => _count;

    /// <summary>Starts a new picture; the one drawn last is kept to compare with.</summary>
    public void Clear()
    {
        _count = 0;
        _decoration = false;
    }

    /// <summary>Whether the calls that follow draw a decoration (see <see cref="SceneObject.Decoration"/>).</summary>
    internal void DecorationFollows(bool decoration) => _decoration = decoration;

    /// <summary>The next draw is of the whole picture, whatever it holds (the window changed under it).</summary>
    public void Forget() => _drawnCount = -1;

    /// <summary>How the recorded picture differs from the one drawn last.</summary>
    public PictureChange Compare()
    {
        if (_drawnCount != _count)
            return PictureChange.Whole;
        var change = PictureChange.None;
        for (var i = 0; i < _count; i++)
        {
            ref readonly var now = ref _calls[i];
            ref readonly var then = ref _drawn[i];
            if (now.SameAs(then))
                continue;
            if (!now.Decoration || !then.Decoration)
                return PictureChange.Whole;
            change = PictureChange.Decoration;
        }
        return change;
    }

    /// <summary>
    /// Whether the window should draw this frame's picture: when it changed; when only decorations
    /// moved, <see cref="DecorationsPerSecond"/> times a second; when nothing did, every
    /// <see cref="RefreshSeconds"/>; always when <paramref name="forced"/> (a screenshot is due).
    /// </summary>
    public bool Decide(int framesPerSecond, bool forced)
    {
        _framesSinceDrawn++;
        var rate = Math.Max(1, framesPerSecond);
        var change = forced ? PictureChange.Whole : Compare();
        return change switch
        {
            PictureChange.Whole => true,
            PictureChange.Decoration when _framesSinceDrawn * DecorationsPerSecond >= rate => true,
            _ => _framesSinceDrawn >= rate * RefreshSeconds,
        };
    }

    /// <summary>Hands the recorded calls to <paramref name="renderer"/>; this picture is then the one drawn last.</summary>
    public void DrawTo(IRenderer renderer)
    {
        for (var i = 0; i < _count; i++)
            _calls[i].DrawTo(renderer);
        (_drawn, _calls) = (_calls, _drawn);
        _drawnCount = _count;
        _framesSinceDrawn = 0;
        // The calls kept for the next picture hold texts and pictures no longer shown: let them go.
        Array.Clear(_calls, 0, _count);
        _count = 0;
    }

    public void FillRect(RectF rect, Color4 color, float cornerRadius) =>
        Add(new DrawCall(DrawKind.Fill, rect, color, cornerRadius, 0, null, default, false, _decoration));

    public void StrokeRect(RectF rect, Color4 color, float cornerRadius, float thickness) =>
        Add(new DrawCall(DrawKind.Stroke, rect, color, cornerRadius, thickness, null, default, false, _decoration));

    public void DrawPicture(Picture picture, RectF rect, Color4 tint, float rotationDegrees) =>
        Add(new DrawCall(DrawKind.Picture, rect, tint, rotationDegrees, 0, picture, default, false, _decoration));

    public void DrawText(string text, RectF rect, float fontSize, Color4 color, TextAlign align, bool bold) =>
        Add(new DrawCall(DrawKind.Text, rect, color, fontSize, 0, text, align, bold, _decoration));

    private void Add(in DrawCall call)
    {
        if (_count == _calls.Length)
        {
            Array.Resize(ref _calls, _count * 2);
            Array.Resize(ref _drawn, _count * 2);
        }
        _calls[_count++] = call;
    }
}
