/*
 * Checks when coroutines take their steps, measured in frame numbers. The routines are local
 * iterators that write the current frame into the shared steps list, and the probe called owner
 * starts and stops them. xUnit creates a new instance for each test case, so owner and steps start
 * fresh every time.
 */
using System.Collections;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class CoroutineTests
{
    private readonly Probe owner = new(new CallLog(), "owner");
    private readonly List<long> steps = new();

    private Runtime Build() => WithScene(Make("Owner", owner));

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_each_null_waits_one_frame()
    {
        var rt = Build();
        rt.Frames(2);
        IEnumerator Routine()
        {
            for (var i = 0; i < 3; i++)
            {
                steps.Add(rt.Time.FrameCount);
                yield return null;
            }
            // The negative sign tells the code after the last yield apart from the loop's own
            // entries.
            steps.Add(-rt.Time.FrameCount);
        }

        var handle = owner.StartCoroutine(Routine());
        Assert.Equal(new long[] { 2 }, steps);

        rt.Frames(5);
        // The step at frame 2 ran inside StartCoroutine; the three nulls resume at 3, 4 and 5, and
        // the last resumption ends the routine.
        Assert.Equal(new long[] { 2, 3, 4, -5 }, steps);
        Assert.True(handle.Finished);
        Assert.Equal(0, rt.Coroutines.Count);
    }

    /// <summary>
    /// At time scale 2 a frame adds 1/30 s, so 0.25 s takes 7.5 frames and ends in the 8th. A wait
    /// of 0 s still costs one frame.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 60)]
    [InlineData(1f, 0.5f, 120)]
    [InlineData(0.25f, 2f, 8)]
    [InlineData(0f, 1f, 1)]
    public void A_wait_of_seconds_counts_scaled_time(float seconds, float timeScale, int frame)
    {
        var rt = Build();
        rt.Time.TimeScale = timeScale;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(seconds);
            steps.Add(rt.Time.FrameCount);
        }

        owner.StartCoroutine(Routine());
        // The ten extra frames would expose a routine that resumed late or more than once.
        rt.Frames(frame + 10);

        Assert.Equal(new long[] { frame }, steps);
    }

    [Fact]
    public void A_wait_of_seconds_never_ends_while_time_stands_still()
    {
        var rt = Build();
        rt.Time.TimeScale = 0;
        IEnumerator Routine()
        {
            yield return new WaitForSeconds(0.1f);
            steps.Add(rt.Time.FrameCount);
        }

        owner.StartCoroutine(Routine());
        rt.Frames(600);

        Assert.Empty(steps);
        Assert.Equal(1, rt.Coroutines.Count);
    }

    [Fact]
    public void Stopping_a_behaviours_routines_ends_them_before_their_next_step()
    {
        var rt = Build();
        IEnumerator Forever()
        {
            while (true)
            {
                steps.Add(rt.Time.FrameCount);
                yield return null;
            }
        }

        owner.StartCoroutine(Forever());
        owner.StartCoroutine(Forever());
        rt.Frames(2);
        owner.StopAllCoroutines();
        rt.Frames(3);

        // Both routines record frame 0 inside their start calls, then frames 1 and 2; the three
        // frames after the stop add nothing.
        Assert.Equal(new long[] { 0, 0, 1, 1, 2, 2 }, steps);
        Assert.Equal(0, rt.Coroutines.Count);
    }

    [Fact]
    public void A_routine_started_from_a_routine_takes_its_first_step_at_once()
    {
        var rt = Build();
        IEnumerator Inner()
        {
            steps.Add(100 + rt.Time.FrameCount);
            yield return null;
            steps.Add(100 + rt.Time.FrameCount);
        }
        IEnumerator Outer()
        {
            yield return null;
            owner.StartCoroutine(Inner());
            steps.Add(rt.Time.FrameCount);
        }

        owner.StartCoroutine(Outer());
        rt.Frames(3);

        // In frame 1 Inner records 101 before StartCoroutine returns, so Outer's 1 comes second.
        // Inner resumes in frame 2.
        Assert.Equal(new long[] { 101, 1, 102 }, steps);
    }
}
