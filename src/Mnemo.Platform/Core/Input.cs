using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>
/// The primary pointer and the keyboard as sampled at the start of a frame. The host feeds the raw
/// state (<see cref="SetPointer"/>, <see cref="PressKey"/>, <see cref="AddText"/>); scripts read it.
/// A press lasts one frame: <see cref="PointerPressedThisFrame"/> is true only in the frame it began.
/// A gamepad button pressed (<see cref="PressPad"/>) also presses the key it stands for, so scripts
/// that read keys serve the pad too.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly HashSet<Key> _keys = new();
    private readonly HashSet<PadButton> _pendingPad = new();
    private readonly HashSet<PadButton> _pad = new();
    private bool _pendingWindowFocused = true;
    private bool _syntheticRelease;
    private string _pendingText = "";
    private Vector2 _pendingPosition;
    private bool _pendingDown;
    private bool _pendingPressEdge;
    private bool _pendingReleaseEdge;

    /// <summary>The pointer position in window pixels.</summary>
    public Vector2 PointerScreenPosition { get; private set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>Text typed during the last frame.</summary>
    public string TypedText { get; private set; } = "";

    public bool KeyPressed(Key key) => _keys.Contains(key);

    /// <summary>Whether the pad button was pressed since the last frame.</summary>
    public bool PadPressed(PadButton button) => _pad.Contains(button);

    /// <summary>Whether the window has the focus (is neither behind another window nor minimised).</summary>
    public bool WindowFocused { get; private set; } = true;

    /// <summary>True in the frame in which the window lost the focus or was minimised.</summary>
    public bool WindowFocusLostThisFrame { get; private set; }

    /// <summary>The key a pad button stands for.</summary>
    public static Key KeyFor(PadButton button) => button switch
    {
        PadButton.Up => Key.Up,
        PadButton.Down => Key.Down,
        PadButton.Left => Key.Left,
        PadButton.Right => Key.Right,
        PadButton.A => Key.Enter,
        PadButton.B => Key.Escape,
        PadButton.Start => Key.P,
        _ => throw new ArgumentOutOfRangeException(nameof(button), button, null),
    };

    /// <summary>Takes a key press out of this frame, so that nothing else acts on it as well.</summary>
    public void Consume(Key key) => _keys.Remove(key);

    /// <summary>Host: the pointer's current position and button state.</summary>
    public void SetPointer(Vector2 screenPosition, bool down)
    {
        _pendingPosition = screenPosition;
        if (down && !_pendingDown)
            _pendingPressEdge = true;
        if (!down && _pendingDown)
            _pendingReleaseEdge = true;
        _pendingDown = down;
    }

    /// <summary>Host: a key was pressed since the last frame.</summary>
    public void PressKey(Key key) => _pendingKeys.Add(key);

    /// <summary>Host: a pad button was pressed since the last frame; it presses its key too.</summary>
    public void PressPad(PadButton button)
    {
        _pendingPad.Add(button);
        _pendingKeys.Add(KeyFor(button));
    }

    /// <summary>Host: whether the window has the focus now.</summary>
    public void SetWindowFocused(bool focused) => _pendingWindowFocused = focused;

    /// <summary>Host: characters typed since the last frame.</summary>
    public void AddText(string text) => _pendingText += text;

    /// <summary>
    /// A tap made by the keyboard or the pad at a point of the window: pressed in this frame, as if the
    /// pointer had gone down there, and released in the next. It goes through the same path as the mouse.
    /// </summary>
    internal void TapThisFrame(Vector2 screenPosition, Vector2 canvasPosition)
    {
        PointerScreenPosition = screenPosition;
        // The tap aims at a point of the canvas: kept as it is, not turned back from window pixels,
        // so that a replay under another window size hits exactly the same point.
        CanvasPosition = canvasPosition;
        PointerDown = true;
        PointerPressedThisFrame = true;
        _syntheticRelease = true;
    }

    /// <summary>The pointer in canvas units when it is known as such (a keyboard tap, a replayed frame); otherwise null and the camera maps the window position.</summary>
    internal Vector2? CanvasPosition { get; private set; }

    /// <summary>
    /// Takes what the host fed since the last sample as this frame's input. The engine samples its own
    /// input at the start of each frame; a host samples an input of its own (the controls it draws over a
    /// watched game) itself.
    /// </summary>
    public void Sample()
    {
        var wasDown = PointerDown;
        if (_syntheticRelease)
        {
            // The tap lets go where it pressed, whatever the mouse does meanwhile.
            _syntheticRelease = false;
            PointerDown = false;
            PointerPressedThisFrame = false;
            PointerReleasedThisFrame = true;
            _pendingPressEdge = false;
            _pendingReleaseEdge = false;
            SampleKeys();
            return;
        }
        PointerScreenPosition = _pendingPosition;
        CanvasPosition = null;
        PointerDown = _pendingDown;
        PointerPressedThisFrame = _pendingPressEdge || (PointerDown && !wasDown);
        PointerReleasedThisFrame = _pendingReleaseEdge || (wasDown && !PointerDown);
        _pendingPressEdge = false;
        _pendingReleaseEdge = false;
        SampleKeys();
    }

    /// <summary>This frame's sampled input, as a replay needs it; <paramref name="canvas"/> is the pointer in canvas units.</summary>
    internal Replay.InputFrame Snapshot(float delta, Vector2 canvas, WindowShape shape)
    {
        var keys = 0;
        foreach (var k in _keys)
            keys |= 1 << (int)k;
        var pad = 0;
        foreach (var b in _pad)
            pad |= 1 << (int)b;
        return new Replay.InputFrame(delta, canvas, PointerDown, PointerPressedThisFrame, PointerReleasedThisFrame,
            keys, pad, TypedText, WindowFocused, shape);
    }

    /// <summary>Takes a recorded frame's input in place of sampling the host's, exactly as it was sampled then.</summary>
    internal void Load(in Replay.InputFrame frame, Vector2 screenPosition)
    {
        _syntheticRelease = false;
        _pendingPressEdge = _pendingReleaseEdge = false;
        _pendingKeys.Clear();
        _pendingPad.Clear();
        _pendingText = "";
        PointerScreenPosition = screenPosition;
        CanvasPosition = frame.Pointer;
        PointerDown = frame.Down;
        _pendingDown = frame.Down;
        PointerPressedThisFrame = frame.Pressed;
        PointerReleasedThisFrame = frame.Released;
        _keys.Clear();
        for (var k = 0; k < 31; k++)
        {
            if ((frame.Keys & (1 << k)) != 0)
                _keys.Add((Key)k);
        }
        _pad.Clear();
        for (var b = 0; b < 31; b++)
        {
            if ((frame.Pad & (1 << b)) != 0)
                _pad.Add((PadButton)b);
        }
        TypedText = frame.Text;
        WindowFocusLostThisFrame = WindowFocused && !frame.WindowFocused;
        WindowFocused = frame.WindowFocused;
        _pendingWindowFocused = frame.WindowFocused;
    }

    private void SampleKeys()
    {
        WindowFocusLostThisFrame = WindowFocused && !_pendingWindowFocused;
        WindowFocused = _pendingWindowFocused;
        _pad.Clear();
        if (_pendingPad.Count > 0)
        {
            _pad.UnionWith(_pendingPad);
            _pendingPad.Clear();
        }
        _keys.Clear();
        if (_pendingKeys.Count > 0)
        {
            _keys.UnionWith(_pendingKeys);
            _pendingKeys.Clear();
        }
        TypedText = _pendingText;
        _pendingText = "";
    }
}
