namespace Mnemo.Platform.Core;

/// <summary>The keys the game reacts to.</summary>
public enum Key
{
    Enter,
    Escape,
    Backspace,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    P,
    M,
    F11,

    /// <summary>Tab with Shift held: the focus goes back.</summary>
    ShiftTab,
}
