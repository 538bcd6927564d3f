using System.Numerics;

namespace Mnemo.Platform.Replay;

/// <summary>
/// What one frame of a game depended on from outside: the real time step and the input the engine
/// sampled at the start of the frame. The pointer is in canvas units, as the game saw it.
/// </summary>
/// <param name="Delta">The real time step handed to the frame, before the engine caps it.</param>
/// <param name="Pointer">The pointer in canvas units.</param>
/// <param name="Down">Whether the pointer is held down.</param>
/// <param name="Pressed">The pointer went down in this frame.</param>
/// <param name="Released">The pointer came up in this frame.</param>
/// <param name="Keys">The keys pressed in this frame, one bit per <see cref="Core.Key"/>.</param>
/// <param name="Pad">The pad buttons pressed in this frame, one bit per <see cref="Core.PadButton"/>.</param>
/// <param name="Text">Text typed in this frame.</param>
/// <param name="WindowFocused">Whether the window had the focus.</param>
/// <param name="Shape">The window's shape (the game lays itself out by it).</param>
public readonly record struct InputFrame(
    float Delta,
    Vector2 Pointer,
    bool Down,
    bool Pressed,
    bool Released,
    int Keys,
    int Pad,
    string Text,
    bool WindowFocused,
    Core.WindowShape Shape)
{
    /// <summary>A frame of <paramref name="delta"/> seconds in which nothing was touched.</summary>
    public static InputFrame Idle(float delta, Core.WindowShape shape = Core.WindowShape.Portrait) =>
        new(delta, Vector2.Zero, false, false, false, 0, 0, "", true, shape);
}
