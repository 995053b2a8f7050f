/*
 * Checks how the engine clock turns raw frame lengths into game time. Each test sets up its own
 * Clock, feeds it frame lengths in seconds through BeginFrame, then reads the totals and deltas
 * that the call left behind. Two time lines run side by side: a real one that takes each finite,
 * non-negative frame whole, and a scaled one that is capped and multiplied by TimeScale.
 */
using DuelField.Engine.Timing;

namespace DuelField.Engine.Tests.Api;

public sealed class ClockTests
{
    [Fact]
    public void Scaled_time_runs_at_the_time_scale_and_real_time_does_not()
    {
        var clock = new Clock { TimeScale = 1.5f };
        // Sixty frames of 1/60 s make one real second, so scaled time reaches 1.5 and each scaled
        // delta is 1.5 / 60 = 0.025.
        for (var i = 0; i < 60; i++)
        {
            clock.BeginFrame(1.0 / 60.0);
        }

        Assert.Equal(1.0, clock.RealTimeSinceStartup, 6);
        Assert.Equal(1.5, clock.Time, 5);
        Assert.Equal(0.025f, clock.DeltaTime, 6);
        Assert.Equal(1f / 60f, clock.UnscaledDeltaTime, 6);
        Assert.Equal(60, clock.FrameCount);
    }

    [Fact]
    public void A_long_frame_is_capped_in_both_deltas_but_real_time_since_startup_counts_it_whole()
    {
        var clock = new Clock { TimeScale = 1.5f };
        clock.BeginFrame(5.0);

        Assert.Equal(clock.MaximumDeltaTime, clock.UnscaledDeltaTime);
        // The cap comes before the scale: the 5 s frame is first cut to MaximumDeltaTime and then
        // multiplied by 1.5, so the scaled delta may exceed the cap.
        Assert.Equal(clock.MaximumDeltaTime * 1.5f, clock.DeltaTime, 6);
        Assert.Equal(clock.MaximumDeltaTime * 1.5, clock.Time, 5);
        Assert.Equal(5.0, clock.RealTimeSinceStartup);
        Assert.Equal(5.0, clock.RealDeltaSeconds);
    }

    [Theory]
    [InlineData(double.NaN)]
    [InlineData(-1.0)]
    [InlineData(double.PositiveInfinity)]
    public void A_nonsensical_frame_delta_counts_as_zero(double delta)
    {
        var clock = new Clock();
        clock.BeginFrame(delta);

        Assert.Equal(0, clock.RealTimeSinceStartup);
        Assert.Equal(0f, clock.DeltaTime);
        // The frame is still counted although it adds no time.
        Assert.Equal(1, clock.FrameCount);
    }

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void A_negative_or_non_finite_time_scale_is_refused(float scale)
    {
        var clock = new Clock();
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.TimeScale = scale);
        // The refused value must not stick: the scale keeps its default of 1 after the exception.
        Assert.Equal(1f, clock.TimeScale);
    }

    [Fact]
    public void Defaults_match_the_engine_conventions()
    {
        var clock = new Clock();

        Assert.Equal(0.02f, clock.FixedDeltaTime);
        Assert.Equal(1f, clock.TimeScale);
        Assert.Equal(-1, clock.TargetFrameRate);
        Assert.Equal(0, clock.VSyncCount);
    }

    [Fact]
    public void Time_scale_zero_freezes_scaled_time()
    {
        var clock = new Clock { TimeScale = 0f };
        clock.BeginFrame(0.1);

        Assert.Equal(0, clock.Time);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 6);
    }
}
