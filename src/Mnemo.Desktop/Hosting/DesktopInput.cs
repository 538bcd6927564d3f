using System.Numerics;
using System.Text;
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Feeds the real mouse and keyboard into the engine's input. The window's events are collected
/// several times a frame (<see cref="Collect"/>, after every poll), so that a quick click or key tap
/// that begins and ends between two frames still reaches the game, once; <see cref="Feed"/> hands
/// what was collected to the engine at the start of a frame.
/// </summary>
public sealed class DesktopInput
{
    private static readonly (KeyboardKey Raylib, Key Key, bool Repeats)[] Keys =
    [
        (KeyboardKey.Enter, Key.Enter, false),
        (KeyboardKey.KpEnter, Key.Enter, false),
        (KeyboardKey.Escape, Key.Escape, false),
        (KeyboardKey.Backspace, Key.Backspace, true),
        (KeyboardKey.Tab, Key.Tab, false),
        (KeyboardKey.Space, Key.Space, false),
        (KeyboardKey.Left, Key.Left, true),
        (KeyboardKey.Right, Key.Right, true),
        (KeyboardKey.Up, Key.Up, true),
        (KeyboardKey.Down, Key.Down, true),
        (KeyboardKey.P, Key.P, false),
        (KeyboardKey.M, Key.M, false),
        (KeyboardKey.F11, Key.F11, false),
    ];

    private readonly List<Key> _keys = new();
    private readonly StringBuilder _text = new();

    /// <summary>Button changes since the last frame, in order: true for a press, false for a release.</summary>
    private readonly List<bool> _buttonChanges = new();

    /// <summary>The button state as last collected.</summary>
    private bool _down;

    private Vector2 _position;

    /// <summary>
    /// Takes what the last poll of the window's events brought: keys pressed (the window queues every
    /// press, however short), repeats, typed characters, and whether the button went down or up.
    /// </summary>
    public void Collect()
    {
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (raylibKey, key, _) in Keys)
            {
                if ((int)raylibKey == k)
                    _keys.Add(key);
            }
        }
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(raylibKey))
                _keys.Add(key);
        }
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
                _text.Append(char.ConvertFromUtf32(c));
        }

        // Mouse positions are in screen coordinates; on a high-density display the drawing surface
        // has more pixels than that, and the engine's camera works in drawing pixels.
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var ratio = screen.X > 0 && screen.Y > 0 ? render / screen : Vector2.One;
        _position = Raylib.GetMousePosition() * ratio;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down != _down)
        {
            _buttonChanges.Add(down);
            _down = down;
        }
    }

    /// <summary>
    /// Gives the engine what was collected since the last frame: the mouse (unless the input script
    /// holds the pointer this frame), the keys and the typed text.
    /// </summary>
    public void Feed(Engine engine, bool scriptHoldsPointer, Action<Key> pressKey)
    {
        if (!scriptHoldsPointer)
        {
            // Each change in order: a press and its release within one frame reach the game as a click.
            foreach (var change in _buttonChanges)
                engine.Input.SetPointer(_position, change);
            engine.Input.SetPointer(_position, _down);
        }
        _buttonChanges.Clear();
        foreach (var key in _keys)
            pressKey(key);
        _keys.Clear();
        if (_text.Length > 0)
        {
            engine.Input.AddText(_text.ToString());
            _text.Clear();
        }
    }
}
