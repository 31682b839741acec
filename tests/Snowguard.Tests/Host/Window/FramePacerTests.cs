/*
 * Drives a FramePacer by hand through its cycle: BeginFrame, then Decide with the time, input,
 * quiet flag and picture number, then Wait with one callback that looks for input and one that
 * sleeps. The decision tests pass invented times, while the waiting test really sleeps and checks
 * the elapsed time, which is why the class sits in the timing collection.
 */
using System.Diagnostics;
using Snowguard.Host.Window;
using Snowguard.Tests.Support;

namespace Snowguard.Tests.Host.Window;

[Collection(TimingCollection.Name)]
public class FramePacerTests
{
    // (input this frame, the game asks for quiet, seconds the picture has stood still) -> calm
    [Theory]
    [InlineData(false, false, 0.0, false)]
    [InlineData(false, true, 0.0, true)]
    [InlineData(true, true, 0.0, false)]
    [InlineData(false, false, 0.9, false)]
    [InlineData(false, false, 1.0, true)]
    [InlineData(true, false, 5.0, false)]
    public void The_pace_drops_only_when_quiet_or_still_and_never_in_a_frame_with_input(bool input, bool quiet, double still, bool calm)
    {
        var pacer = new FramePacer();
        // Sets the starting point: picture 42 is first seen at 10.0, so the next call finds it
        // unchanged for exactly the given seconds.
        pacer.Decide(10.0, input: false, quiet: false, picture: 42);

        pacer.Decide(10.0 + still, input, quiet, picture: 42);

        Assert.Equal(calm, pacer.IsCalm);
        Assert.Equal(1.0 / (calm ? FramePacer.CalmRate : FramePacer.FullRate), pacer.Interval, 9);
    }

    [Fact]
    public void A_changed_picture_starts_the_still_count_again()
    {
        var pacer = new FramePacer();
        pacer.Decide(0, false, false, picture: 1);
        // The new picture restarts the count at 0.8: at 1.5 it has stood for 0.7 s, at 1.8 for a
        // full second. Counted from 0, the pace would already be calm at 1.5.
        pacer.Decide(0.8, false, false, picture: 2);
        pacer.Decide(1.5, false, false, picture: 2);
        Assert.False(pacer.IsCalm);
        pacer.Decide(1.8, false, false, picture: 2);
        Assert.True(pacer.IsCalm);
        Assert.Equal(1, pacer.CalmFrames);
    }

    [Fact]
    public void A_calm_wait_ends_as_soon_as_input_comes_and_lasts_the_calm_interval_without()
    {
        var pacer = new FramePacer();
        pacer.BeginFrame();
        // Asking for quiet makes the pacer calm at once, and it stays so for the waits below, as
        // Decide is not called again.
        pacer.Decide(0, false, quiet: true, picture: 0);
        var polls = 0;
        var sleeps = new List<double>();
        // The first look already finds input, so the wait must end before any sleep.
        pacer.Wait(() => ++polls == 1, s =>
        {
            sleeps.Add(s);
            Thread.Sleep(TimeSpan.FromSeconds(s));
        });
        Assert.Equal(1, polls);
        Assert.Empty(sleeps);

        pacer.BeginFrame();
        polls = 0;
        pacer.Wait(() => ++polls == 1000, s =>
        {
            sleeps.Add(s);
            Thread.Sleep(TimeSpan.FromSeconds(s));
        });
        // Input is noticed only between sleeps, so the longest sleep bounds how late it is seen.
        Assert.All(sleeps, s => Assert.True(s <= FramePacer.PollSeconds, $"a look for input waited {s:F3} s"));

        pacer.BeginFrame();
        var watch = Stopwatch.StartNew();
        pacer.Wait(() => false, s => Thread.Sleep(TimeSpan.FromSeconds(s)));
        // At ten frames a second a calm frame lasts 0.1 s; 5 ms are allowed for timer error. There
        // is no upper bound, as a busy machine may take longer.
        Assert.True(watch.Elapsed.TotalSeconds >= 0.095, $"a calm frame without input lasted {watch.Elapsed.TotalSeconds:F3} s");
    }

    [Fact]
    public void An_unpaced_pacer_never_waits_or_calms()
    {
        var pacer = new FramePacer(paced: false);
        pacer.BeginFrame();
        pacer.Decide(0, false, quiet: true, picture: 0);
        var slept = false;
        pacer.Wait(() => false, _ => slept = true);
        Assert.False(pacer.IsCalm);
        Assert.False(slept);
    }
}
