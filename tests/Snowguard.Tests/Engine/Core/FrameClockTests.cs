/*
 * Checks how one step of the runtime turns a raw frame length into scaled and unscaled time. The
 * tests set the time scale or the longest frame first, then step and read the clock.
 */
using Snowguard.Engine;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class FrameClockTests
{
    /// <summary>
    /// A 5 s frame is first cut to 0.1 s and then scaled, so scale 2 gives 0.2 s of game time.
    /// Negative, NaN and infinite lengths count as 0, and a negative scale stops game time.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 1f, 0.02f, 0.02f)]
    [InlineData(0.02f, 0.5f, 0.01f, 0.02f)]
    [InlineData(0.02f, 0f, 0f, 0.02f)]
    [InlineData(0.02f, -1f, 0f, 0.02f)]
    [InlineData(5f, 1f, 0.1f, 0.1f)]
    [InlineData(5f, 2f, 0.2f, 0.1f)]
    [InlineData(float.NaN, 1f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 1f, 0f, 0f)]
    [InlineData(-0.5f, 1f, 0f, 0f)]
    public void A_frame_advances_game_time_by_its_clamped_length_times_the_time_scale(float frameTime, float timeScale, float scaled, float unscaled)
    {
        var rt = Create();
        rt.Time.TimeScale = timeScale;

        rt.Step(frameTime);

        Assert.Equal(scaled, rt.Time.DeltaTime, 6);
        Assert.Equal(unscaled, rt.Time.UnscaledDeltaTime, 6);
        Assert.Equal(scaled, rt.Time.TimeSinceStart, 6);
        Assert.Equal(unscaled, rt.Time.UnscaledTimeSinceStart, 6);
        Assert.Equal(1, rt.Time.FrameCount);
    }

    [Fact]
    public void A_broken_time_scale_stops_game_time_instead_of_poisoning_it()
    {
        var rt = Create();
        rt.Time.TimeScale = float.NaN;
        rt.Frames(3);
        rt.Time.TimeScale = 1;
        rt.Frames(60);

        // The three NaN frames added nothing, so the 60 later ones make up the whole second.
        Assert.Equal(1f, rt.Time.TimeSinceStart, 3);
    }

    [Fact]
    public void The_longest_frame_can_be_set()
    {
        var rt = Create();
        rt.Time.MaximumDeltaTime = 0.25f;

        rt.Step(1f);

        Assert.Equal(0.25f, rt.Time.DeltaTime);
    }
}
