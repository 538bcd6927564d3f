using Mnemo.Platform.Core;

namespace Mnemo.Platform.Tests;

/// <summary>Game time: delta = min(real, 1/3 s) × scale, and a scale of 0 or more.</summary>
public sealed class GameTimeTests
{
    [Theory]
    [InlineData(1f / 30, 1f, 1f / 30)]
    [InlineData(0.5f, 1f, 1f / 3)]     // a stall is cut to a third of a second
    [InlineData(10f, 1f, 1f / 3)]
    [InlineData(0.5f, 2f, 2f / 3)]     // the cut comes before the scale
    [InlineData(0.1f, 0.5f, 0.05f)]
    [InlineData(0.1f, 0f, 0f)]         // paused
    [InlineData(-0.1f, 1f, 0f)]        // a clock that steps back does not run time backwards
    public void A_frame_advances_game_time_by_the_capped_real_delta_times_the_scale(float real, float scale, float expected)
    {
        using var engine = new Engine();
        engine.Time.TimeScale = scale;

        engine.Tick(real);
        engine.Tick(real);

        Assert.Equal(expected, engine.Time.DeltaTime, 1e-6f);
        Assert.Equal(2 * expected, engine.Time.Now, 1e-6);
        Assert.Equal(Math.Clamp(real, 0f, 1f / 3), engine.Time.UnscaledDeltaTime, 1e-6f);
        Assert.Equal(2, engine.Time.Frame);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void A_negative_time_scale_is_refused_and_the_old_one_kept(float scale)
    {
        using var engine = new Engine();
        engine.Time.TimeScale = 0.5f;

        Assert.Throws<ArgumentOutOfRangeException>(() => engine.Time.TimeScale = scale);
        Assert.Equal(0.5f, engine.Time.TimeScale);
    }
}
