namespace Mnemo.Platform.Core;

/// <summary>
/// The engine's clock. Game time advances by <c>min(real delta, 1/3 s) × TimeScale</c> each frame;
/// with a scale of 0 it stands still. Scripts read time here and nowhere else.
/// </summary>
public sealed class GameTime
{
    /// <summary>The longest real step a frame may take; a longer stall is cut to this.</summary>
    public const float MaxDelta = 1f / 3f;

    private float _timeScale = 1f;

    /// <summary>Game seconds of the current frame (scaled).</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame, capped like the game delta but not scaled.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game time since the engine started, in seconds.</summary>
    public double Now { get; private set; }

    /// <summary>Real time since the engine started, in seconds (capped per frame).</summary>
    public double UnscaledNow { get; private set; }

    /// <summary>The number of the current frame; the first frame is 1.</summary>
    public int Frame { get; private set; }

    /// <summary>The factor from real to game time; 0 or more.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value))
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    internal void Advance(float realDelta)
    {
        var real = Math.Clamp(realDelta, 0f, MaxDelta);
        UnscaledDeltaTime = real;
        DeltaTime = real * _timeScale;
        Now += DeltaTime;
        UnscaledNow += real;
        Frame++;
    }

    internal Replay.GameClock Snapshot() => new(Now, UnscaledNow, DeltaTime, UnscaledDeltaTime, Frame, _timeScale);

    /// <summary>Puts the clock where a recorded game found it, so that a replay sees the same game times.</summary>
    internal void Restore(Replay.GameClock clock)
    {
        Now = clock.Now;
        UnscaledNow = clock.UnscaledNow;
        DeltaTime = clock.DeltaTime;
        UnscaledDeltaTime = clock.UnscaledDeltaTime;
        Frame = clock.Frame;
        TimeScale = clock.TimeScale;
    }
}
