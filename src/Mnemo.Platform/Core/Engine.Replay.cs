using System.Numerics;
using Mnemo.Platform.Replay;

namespace Mnemo.Platform.Core;

public sealed partial class Engine
{
    /// <summary>
    /// Host: while set, receives every frame's real time step and sampled input, right after the
    /// input is sampled. This is what a game's log is made of.
    /// </summary>
    public Action<InputFrame>? FrameRecorder { get; set; }

    /// <summary>
    /// Replays the frame in which a recorded game started: the clock is put where the game found
    /// it (its time step already taken), no input is sampled, and <paramref name="start"/> (what the
    /// player's press of the start control did) runs where that press acted.
    /// </summary>
    public void TickStart(GameClock clock, Action start)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Time.Restore(clock);
        Input.Load(InputFrame.Idle(clock.UnscaledDeltaTime, Camera.Shape) with { Pointer = PointerWorldPosition },
            Input.PointerScreenPosition);
        RunFrame(start);
    }

    /// <summary>Replays one recorded frame: its time step, and its input in place of the host's.</summary>
    public void Tick(in InputFrame frame)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        Time.Advance(frame.Delta);
        Input.Load(frame, Camera.WorldToScreen(frame.Pointer));
        RunFrame(null);
    }

    /// <summary>The canvas size the camera shows for a window of that shape, for a replay's viewport.</summary>
    public static Vector2 ViewportFor(WindowShape shape) => Camera.CanvasFor(shape);
}
