using System.Numerics;

namespace Mnemo.Platform.Core;

/// <summary>
/// The primary pointer and the keyboard as sampled at the start of a frame. The host feeds the raw
/// state (<see cref="SetPointer"/>, <see cref="PressKey"/>, <see cref="AddText"/>); scripts read it.
/// A press lasts one frame: <see cref="PointerPressedThisFrame"/> is true only in the frame it began.
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> _pendingKeys = new();
    private readonly HashSet<Key> _keys = new();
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

    /// <summary>Host: characters typed since the last frame.</summary>
    public void AddText(string text) => _pendingText += text;

    internal void Sample()
    {
        var wasDown = PointerDown;
        PointerScreenPosition = _pendingPosition;
        PointerDown = _pendingDown;
        PointerPressedThisFrame = _pendingPressEdge || (PointerDown && !wasDown);
        PointerReleasedThisFrame = _pendingReleaseEdge || (wasDown && !PointerDown);
        _pendingPressEdge = false;
        _pendingReleaseEdge = false;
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
