/*
 * Pins down the order of work inside a frame. The large test prepares one cause for each kind of
 * call, steps a single frame and compares what happened, and in which phase, with the expected
 * list. The smaller tests cover posted actions: which frame they run in, and what happens when one
 * posts another.
 */
using System.Collections;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class FrameOrderTests
{
    [Fact]
    public void One_frame_delivers_every_kind_of_call_in_the_order_of_the_schedule()
    {
        var log = new CallLog();
        var phase = "";
        // Each event is stored with the phase that was current when it happened, so the final
        // comparison checks both order and place.
        var events = new List<(string What, string Phase)>();
        void Record(string what) => events.Add((what, phase));

        // The event sits at 0.01 s, inside the first frame's 1/60 s, so an animator created before
        // frame 2 reaches it during that frame.
        var controller = new AnimatorController("Clip")
            .AddState(new AnimationState("Play", 1f, loop: true).WithEvent(0.01f, nameof(Probe.Fire)));
        var watcher = new Probe(log, "watcher") { Observer = c => { if (c == "Invisible") Record("invisible"); } };
        var rt = WithScene(_ => new[]
        {
            Make("Camera", new Camera { OrthographicSize = 5 }),
            Make("Watched", new SpriteRenderer { Sprite = Square() }, watcher),
            Make("Zone", new Vector3(3, 0, 0), new CircleCollider2D { IsTrigger = true }),
        });
        rt.Scenes.Register("Next", _ => new[] { Make("NextRoot", new Probe(log, "next") { Observer = c => { if (c == "Awake") Record("next-scene-awake"); } }) });
        // The first frame lets the camera see the watched sprite; only then can moving it away
        // count as becoming invisible.
        rt.Step(Frame);

        // Everything below is set up between frame 1 and frame 2, and must happen inside frame 2.
        var newcomerTemplate = new Template("Newcomer", () =>
        {
            var p = new Probe(log, "newcomer");
            p.Observer = call =>
            {
                switch (call)
                {
                    case "Start": Record("start"); break;
                    case "Trigger:Zone": Record("trigger"); break;
                    case "Update":
                        Record("update");
                        // Destroying the object and loading a scene here must not cut the frame
                        // short: the animation event still arrives afterwards, and both requests
                        // are carried out at the end of the frame.
                        p.Runtime.Destroy(p.GameObject);
                        p.Runtime.Scenes.LoadScene("Next");
                        break;
                    case "Fire": Record("animation-event"); break;
                    case "OnDestroy": Record("removed"); break;
                }
            };
            return Make("Newcomer", new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D { IsTrigger = true },
                new Animator { Controller = controller }, p);
        });
        // Created right on top of Zone, so the two triggers overlap at the next physics phase. The
        // newcomer brings the body that a contact needs.
        rt.Instantiate(newcomerTemplate, new Vector3(3, 0, 0));
        rt.Post(() => Record("posted"));
        rt.Input.Touch.FingerDown += _ => Record("finger-down");
        rt.Input.QueuePress(new Vector2(10, 10));
        // The routine runs up to its yield now, which leaves the callback for the routines phase
        // of frame 2.
        watcher.StartCoroutine(OneFrameThen(() => Record("routine")));
        watcher.Transform.Position = new Vector3(100, 0, 0);

        var phases = new List<string>();
        // The trace is called as a phase begins, before its work, so Record reads the right name.
        rt.PhaseTrace = p =>
        {
            phase = p;
            phases.Add(p);
        };
        rt.Step(Frame);

        Assert.Equal(FrameSchedule.Phases, phases);
        Assert.Equal(
            new[]
            {
                ("posted", "input"), ("finger-down", "input"), ("start", "start"), ("trigger", "physics"),
                ("update", "update"), ("routine", "routines"), ("animation-event", "animation"),
                ("invisible", "visibility"), ("removed", "end-of-frame"), ("next-scene-awake", "end-of-frame"),
            },
            events);
        Assert.Equal("Next", rt.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_posted_action_runs_in_the_input_phase_of_the_frame_it_was_posted_for()
    {
        var rt = WithScene();
        var ranAt = new List<long>();
        rt.Post(() => ranAt.Add(rt.Time.FrameCount), framesLater: 3);
        rt.Post(() => ranAt.Add(rt.Time.FrameCount));

        rt.Frames(5);

        // No frame has run yet when both are posted: the default delay gives frame 1 and
        // framesLater 3 gives frame 3, whatever the order of posting.
        Assert.Equal(new long[] { 1, 3 }, ranAt);
        Assert.Equal(0, rt.PendingPosts);
    }

    [Fact]
    public void Work_posted_by_a_posted_action_waits_for_a_later_frame()
    {
        var rt = WithScene();
        var ranAt = new List<long>();
        rt.Post(() =>
        {
            ranAt.Add(rt.Time.FrameCount);
            // Posted while frame 1 is handling its posts, this must wait for frame 2; running it
            // in the same pass would record 1 twice.
            rt.Post(() => ranAt.Add(rt.Time.FrameCount));
        });

        rt.Frames(3);

        Assert.Equal(new long[] { 1, 2 }, ranAt);
    }

    private static IEnumerator OneFrameThen(Action then)
    {
        yield return null;
        then();
    }
}
