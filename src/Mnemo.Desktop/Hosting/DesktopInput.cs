using System.Numerics;
using System.Text;
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>
/// Feeds the real mouse, keyboard and gamepad, and the window's focus, into the engine's input. The
/// window's events are collected several times a frame (<see cref="Collect"/>, after every poll), so
/// that a quick click or key tap that begins and ends between two frames still reaches the game, once;
/// <see cref="Feed"/> hands what was collected to the engine at the start of a frame.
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

    private static readonly (GamepadButton Raylib, PadButton Pad)[] PadButtons =
    [
        (GamepadButton.LeftFaceUp, PadButton.Up),
        (GamepadButton.LeftFaceDown, PadButton.Down),
        (GamepadButton.LeftFaceLeft, PadButton.Left),
        (GamepadButton.LeftFaceRight, PadButton.Right),
        (GamepadButton.RightFaceDown, PadButton.A),
        (GamepadButton.RightFaceRight, PadButton.B),
        (GamepadButton.MiddleRight, PadButton.Start),
    ];

    /// <summary>How far the stick must lean to count as a push, and when a held push repeats.</summary>
    private const float StickThreshold = 0.5f;
    private const double StickFirstRepeat = 0.4;
    private const double StickRepeat = 0.15;

    private readonly StringBuilder _text = new();
    private readonly List<Key> _keys = new();
    private readonly List<PadButton> _padPresses = new();

    /// <summary>Button changes since the last frame, in order: true for a press, false for a release.</summary>
    private readonly List<bool> _buttonChanges = new();

    /// <summary>The button state as last collected.</summary>
    private bool _down;

    private Vector2 _position;
    private PadButton? _stick;
    private double _stickNext;

    /// <summary>
    /// Takes what the last poll of the window's events brought: keys pressed (the window queues every
    /// press, however short), repeats, typed characters, pad buttons, and whether the mouse button went
    /// down or up. Polling again forgets all of these, so this runs after every poll.
    /// </summary>
    public void Collect()
    {
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            foreach (var (raylibKey, key, _) in Keys)
            {
                if ((int)raylibKey == k)
                    _keys.Add(key == Key.Tab && shift ? Key.ShiftTab : key);
            }
        }
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (repeats && Raylib.IsKeyPressedRepeat(raylibKey))
                _keys.Add(key);
        }
        Span<char> units = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
                _text.Append(units[..new Rune(c).EncodeToUtf16(units)]);
        }
        if (Raylib.IsGamepadAvailable(0))
        {
            foreach (var (raylibButton, button) in PadButtons)
            {
                if (Raylib.IsGamepadButtonPressed(0, raylibButton))
                    _padPresses.Add(button);
            }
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
    /// holds the pointer this frame), the keys, the pad and the typed text.
    /// </summary>
    public void Feed(Engine engine, bool scriptHoldsPointer, Action<Key> pressKey) => Feed(engine.Input, scriptHoldsPointer, pressKey);

    /// <summary>The same into an input of the host's own (the controls under a watched game).</summary>
    public void Feed(Input input, bool scriptHoldsPointer, Action<Key> pressKey)
    {
        if (!scriptHoldsPointer)
        {
            // Each change in order: a press and its release within one frame reach the game as a click.
            foreach (var change in _buttonChanges)
                input.SetPointer(_position, change);
            input.SetPointer(_position, _down);
        }
        _buttonChanges.Clear();
        foreach (var key in _keys)
            pressKey(key);
        _keys.Clear();
        FeedPad(input);
        input.SetWindowFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        // One builder for the program's life: a frame without typing allocates nothing.
        if (_text.Length > 0)
        {
            input.AddText(_text.ToString());
            _text.Clear();
        }
    }

    /// <summary>The first gamepad: its buttons, and the left stick as a d-pad that repeats while held.</summary>
    private void FeedPad(Input input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            _stick = null;
            _padPresses.Clear();
            return;
        }
        foreach (var button in _padPresses)
            input.PressPad(button);
        _padPresses.Clear();
        var x = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX);
        var y = Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY);
        PadButton? lean = MathF.Max(MathF.Abs(x), MathF.Abs(y)) < StickThreshold ? null
            : MathF.Abs(x) > MathF.Abs(y) ? (x > 0 ? PadButton.Right : PadButton.Left)
            : (y > 0 ? PadButton.Down : PadButton.Up);
        var now = Raylib.GetTime();
        if (lean != _stick)
        {
            _stick = lean;
            _stickNext = now + StickFirstRepeat;
            if (lean is { } pushed)
                input.PressPad(pushed);
        }
        else if (lean is { } held && now >= _stickNext)
        {
            _stickNext = now + StickRepeat;
            input.PressPad(held);
        }
    }
}
