namespace Mnemo.Platform.Core;

/// <summary>
/// The gamepad buttons the game reacts to. Each stands for a key (<see cref="Input.KeyFor"/>), so that
/// everything the keyboard can do the pad can do: the d-pad or stick moves the focus, A presses, B goes
/// back, Start pauses.
/// </summary>
public enum PadButton
{
    Up,
    Down,
    Left,
    Right,
    A,
    B,
    Start,
}
