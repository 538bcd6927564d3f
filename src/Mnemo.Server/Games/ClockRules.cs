using Mnemo.Platform.Core;
using Mnemo.Platform.Replay;

namespace Mnemo.Server.Games;

/// <summary>
/// What a log may say about time. The engine steps game time by min(real step, 1/3 s) × time scale,
/// and the game's clock runs at 1× at every speed (a speed changes how long the presentation's
/// steps are, not the clock; only a pause sets it to 0, by the game's own code). So a game starts
/// at time scale 1, its clock at the start is one the engine reaches (game time no further than
/// real time, real time no further than its frames allow), and every frame steps at least
/// <see cref="MinFrameStep"/>: a frame loop that samples input, ticks and draws never turns over
/// faster. A longer step than 1/3 s is what a stalled loop produces; the engine cuts it to 1/3 s.
/// </summary>
public static class ClockRules
{
    /// <summary>The shortest real step a frame loop produces: a quarter of a millisecond, four times the fastest display.</summary>
    public const float MinFrameStep = 1f / 4000f;

    /// <summary>Why the log's clock is not one the engine runs, or null when it is.</summary>
    public static string? Refusal(GameLog log)
    {
        var start = log.Start;
        if (start.TimeScale != 1f)
            return $"The log's clock runs at {start.TimeScale:0.###}× at its start; the game's clock runs at 1× at every speed.";
        if (start.UnscaledDeltaTime is < 0 or > GameTime.MaxDelta || start.DeltaTime != start.UnscaledDeltaTime)
            return "The log's start frame does not step as the engine steps a frame.";
        if (start.Now > start.UnscaledNow + 1e-6 || start.UnscaledNow > start.Frame * (double)GameTime.MaxDelta + 1e-3)
            return "The log's clock at its start is not one the engine reaches.";
        for (int i = 0; i < log.Frames.Count; i++)
        {
            if (log.Frames[i].Delta < MinFrameStep)
                return $"Frame {i + 1} of the log steps {log.Frames[i].Delta * 1000:0.####} ms; a frame loop takes at least {MinFrameStep * 1000} ms.";
        }
        return null;
    }
}
