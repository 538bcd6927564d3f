using System.Numerics;
using System.Text;
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>Feeds the real mouse, keyboard and gamepad, and the window's focus, into the engine's input, once a frame.</summary>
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
    private bool _releaseNext;
    private PadButton? _stick;
    private double _stickNext;

    /// <summary>
    /// Reads the mouse (unless the input script holds the pointer this frame), the keys and the typed text.
    /// </summary>
    public void Feed(Engine engine, bool scriptHoldsPointer, Action<Key> pressKey)
    {
        if (!scriptHoldsPointer)
            FeedPointer(engine);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (repeats && Raylib.IsKeyPressedRepeat(raylibKey)))
                pressKey(key == Key.Tab && shift ? Key.ShiftTab : key);
        }
        FeedPad(engine);
        engine.Input.SetWindowFocused(Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized());
        // One builder for the program's life: a frame without typing allocates nothing.
        _text.Clear();
        Span<char> units = stackalloc char[2];
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(c) && !Rune.IsControl(new Rune(c)))
                _text.Append(units[..new Rune(c).EncodeToUtf16(units)]);
        }
        if (_text.Length > 0)
            engine.Input.AddText(_text.ToString());
    }

    /// <summary>The first gamepad: its buttons, and the left stick as a d-pad that repeats while held.</summary>
    private void FeedPad(Engine engine)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            _stick = null;
            return;
        }
        foreach (var (raylibButton, button) in PadButtons)
        {
            if (Raylib.IsGamepadButtonPressed(pad, raylibButton))
                engine.Input.PressPad(button);
        }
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
                engine.Input.PressPad(pushed);
        }
        else if (lean is { } held && now >= _stickNext)
        {
            _stickNext = now + StickRepeat;
            engine.Input.PressPad(held);
        }
    }

    private void FeedPointer(Engine engine)
    {
        // Mouse positions are in screen coordinates; on a high-density display the drawing surface
        // has more pixels than that, and the engine's camera works in drawing pixels.
        var screen = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var render = new Vector2(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var ratio = screen.X > 0 && screen.Y > 0 ? render / screen : Vector2.One;
        var position = Raylib.GetMousePosition() * ratio;
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);

        if (_releaseNext)
        {
            _releaseNext = false;
            engine.Input.SetPointer(position, down);
            return;
        }
        // A quick tap on a touchpad can press and release between two frames: give it one frame
        // down and release it in the next, or the button would never see the release.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !down)
        {
            engine.Input.SetPointer(position, true);
            _releaseNext = true;
            return;
        }
        engine.Input.SetPointer(position, down);
    }
}
