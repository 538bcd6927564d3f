using System.Numerics;
using System.Text;
using Mnemo.Platform.Core;
using Raylib_cs;

namespace Mnemo.Desktop.Hosting;

/// <summary>Feeds the real mouse and keyboard into the engine's input, once a frame.</summary>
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

    private readonly StringBuilder _text = new();
    private bool _releaseNext;

    /// <summary>
    /// Reads the mouse (unless the input script holds the pointer this frame), the keys and the typed text.
    /// </summary>
    public void Feed(Engine engine, bool scriptHoldsPointer, Action<Key> pressKey)
    {
        if (!scriptHoldsPointer)
            FeedPointer(engine);
        foreach (var (raylibKey, key, repeats) in Keys)
        {
            if (Raylib.IsKeyPressed(raylibKey) || (repeats && Raylib.IsKeyPressedRepeat(raylibKey)))
                pressKey(key);
        }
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
