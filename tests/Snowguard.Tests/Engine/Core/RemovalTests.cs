/*
 * Checks when removal takes effect. Destroy only files a request; the object stays findable
 * through the rest of the frame and is gone once that frame's step ends, along with its children
 * and its coroutines. A delay counts in scaled time, so TimeScale stretches, shortens or stops it.
 * The tests build a scene from Probe components that write to a CallLog, ask for the removal, step
 * frames by hand and compare what exists before and after.
 */
using System.Collections;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class RemovalTests
{
    [Fact]
    public void A_removed_object_still_exists_for_every_test_until_the_end_of_its_frame()
    {
        var log = new CallLog();
        var victim = Make("Victim", new Probe(log, "victim"));
        victim.Tag = "Troll";
        var seen = new List<string>();
        // Records four views of the victim at one moment: the existence check, the search by name,
        // the search by tag and the existence of its component. All four must change together.
        void Look(string when, Runtime rt) =>
            seen.Add($"{when}:{GameObject.Exists(victim)}/{rt.Find("Victim") is not null}/{rt.FindWithTag("Troll") is not null}/{Component.Exists(victim.GetComponent<Probe>())}");
        var killer = new Probe(log, "killer");
        killer.UpdateHook = p =>
        {
            p.Runtime.Destroy(victim);
            Look("update", p.Runtime);
        };
        var rt = WithScene(Make("Killer", killer), victim);
        // The routine reaches its first yield before the step, so its continuation runs inside the
        // one stepped frame, after the update that asked for the removal.
        killer.StartCoroutine(OneFrameThen(() => Look("routine", rt)));

        rt.Step(Frame);
        Look("after", rt);

        Assert.Equal(new[] { "update:True/True/True/True", "routine:True/True/True/True", "after:False/False/False/False" }, seen);
        Assert.True(victim.IsDestroyed);
    }

    /// <summary>
    /// The frame is delay / timeScale * 60, at least 1: 1.5 / 2.0 is 0.75 seconds, hence frame 45,
    /// while 0.01 is shorter than one frame and so ends with the first.
    /// </summary>
    [Theory]
    [InlineData(1.0f, 1.0f, 60)]
    [InlineData(0.5f, 0.5f, 60)]
    [InlineData(1.5f, 2.0f, 45)]
    [InlineData(0.01f, 1.0f, 1)]
    public void A_timed_removal_happens_at_the_end_of_the_frame_its_scaled_delay_runs_out(float delay, float timeScale, int frame)
    {
        var target = Make("Target");
        var rt = WithScene(target);
        rt.Time.TimeScale = timeScale;
        rt.Destroy(target, delay);

        // Stops one frame short, so a removal that comes a single frame early fails here and one
        // that comes late fails after the next step.
        rt.Frames(frame - 1);
        Assert.True(GameObject.Exists(target));
        rt.Step(Frame);
        Assert.False(GameObject.Exists(target));
    }

    [Fact]
    public void A_timed_removal_waits_forever_while_time_stands_still()
    {
        var target = Make("Target");
        var rt = WithScene(target);
        rt.Time.TimeScale = 0;
        rt.Destroy(target, 0.1f);

        rt.Frames(600);

        Assert.True(GameObject.Exists(target));
    }

    [Fact]
    public void A_timed_removal_after_many_hours_still_happens_on_time()
    {
        var target = Make("Target");
        var rt = WithScene(target);
        // Three hours at 60 frames a second, 648000 frames. Near 10800 seconds a float can only
        // step by about 0.001, so adding up frame times in single precision would drift visibly.
        var frames = 60 * 60 * 60 * 3;
        rt.Frames(frames);
        Assert.InRange(rt.Time.TimeSinceStart, frames * Frame * 0.9999f, frames * Frame * 1.0001f);

        rt.Destroy(target, 0.5f);
        // Half a second is 30 frames. Looking after 29 and again after 31 leaves one frame of play
        // for rounding at this large clock value.
        rt.Frames(29);
        Assert.True(GameObject.Exists(target));
        rt.Frames(2);
        Assert.False(GameObject.Exists(target));
    }

    [Fact]
    public void A_routine_never_resumes_once_its_object_is_removed()
    {
        var owner = new Probe(new CallLog(), "owner");
        var rt = WithScene(Make("Owner", owner));
        var everyFrame = 0;
        var afterWait = 0;
        var resumedOnDead = false;
        IEnumerator EveryFrame()
        {
            while (true)
            {
                if (owner.IsDestroyed) resumedOnDead = true;
                everyFrame++;
                yield return null;
            }
        }
        IEnumerator AfterWait()
        {
            yield return new WaitForSeconds(0.5f);
            afterWait++;
        }
        owner.StartCoroutine(EveryFrame());
        owner.StartCoroutine(AfterWait());
        rt.Frames(3);

        rt.Destroy(owner.GameObject);
        rt.Step(Frame);
        // Taken after the removal frame, because the routine may still run within that frame; only
        // growth beyond this count is wrong.
        var countAtRemoval = everyFrame;
        rt.Frames(60);

        Assert.Equal(countAtRemoval, everyFrame);
        Assert.False(resumedOnDead);
        // The half-second wait would have run out within the 60 frames above, so zero shows the
        // routine was dropped and not merely still waiting.
        Assert.Equal(0, afterWait);
        Assert.Equal(0, rt.Coroutines.Count);
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_a_removed_child_leaves_its_parent_at_the_end_of_the_frame()
    {
        var log = new CallLog();
        var parent = Make("Parent", new Probe(log, "parent"));
        var child = parent.AddChild(Make("Child", new Probe(log, "child")));
        var grandchild = child.AddChild(Make("Grandchild", new Probe(log, "grandchild")));
        var keeper = Make("Keeper");
        var leaver = keeper.AddChild(Make("Leaver"));
        keeper.AddChild(Make("Stayer"));
        var rt = WithScene(parent, keeper);
        // Drops the calls made while the scene was set up, so that the counts below cover the
        // removal alone.
        log.Clear();

        rt.Destroy(parent);
        rt.Destroy(leaver);
        // The leaver still counts as a child here, since detaching waits for the end of the frame
        // just as removal does.
        Assert.Equal(2, keeper.Transform.ChildCount);
        rt.Step(Frame);

        Assert.False(GameObject.Exists(child));
        Assert.False(GameObject.Exists(grandchild));
        Assert.Null(rt.Find("Grandchild"));
        Assert.Equal(1, log.Count("grandchild.OnDestroy"));
        Assert.Equal(1, log.Count("parent.OnDestroy"));
        Assert.Equal(1, keeper.Transform.ChildCount);
        Assert.Equal("Stayer", keeper.Transform.GetChild(0).Name);
    }

    [Fact]
    public void Asking_twice_removes_once()
    {
        var log = new CallLog();
        var target = Make("Target", new Probe(log, "t"));
        var rt = WithScene(target);

        rt.Destroy(target);
        rt.Destroy(target);
        // This delay would run out after about 12 of the 30 frames, when the target is long gone,
        // and must not raise OnDestroy a second time.
        rt.Destroy(target, 0.2f);
        rt.Frames(30);

        Assert.Equal(1, log.Count("t.OnDestroy"));
    }

    /// <summary>
    /// Waits out one yield and then runs the callback, which places the callback in the coroutine
    /// phase of a frame.
    /// </summary>
    private static IEnumerator OneFrameThen(Action then)
    {
        yield return null;
        then();
    }
}
