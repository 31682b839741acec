/*
 * Checks how an animator plays the states of its controller: clip time, sprite frames, timed
 * events, triggers, booleans, speed and a change of controller. Most tests build a one-object
 * scene, advance it by frames and then read the animator's state, the renderer's sprite or the
 * calls counted in a shared log. Frame counts stand for clip time at 60 frames a second, so 30
 * frames are half a second at normal speed. Checks usually sit a frame or more to either side of
 * an event or a clip's end, so that float rounding cannot decide the result.
 */
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Animation;

public class AnimatorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so counts start at zero in
    /// each of them, theory rows included.
    /// </summary>
    private readonly CallLog log = new();
    private readonly Sprite first = Square("first");
    private readonly Sprite second = Square("second");

    /// <summary>
    /// The timings here are what the frame counts below rest on: Idle fires at 0.5 s of a 1 s loop,
    /// Throw at 0.25 s of 0.5 s before going on to Idle. The throw transition names no source
    /// state, while "fall" can only be used from Run.
    /// </summary>
    private AnimatorController Controller() => new AnimatorController("Thrower")
        .AddState(new AnimationState("Idle", 1f, loop: true, new[] { first, second }).WithEvent(0.5f, nameof(Probe.Fire)), isDefault: true)
        .AddState(new AnimationState("Throw", 0.5f, loop: false) { Next = "Idle" }.WithEvent(0.25f, nameof(Probe.Fire)))
        .AddState(new AnimationState("Run", 0.6f, loop: true))
        .AddState(new AnimationState("Fall", 0.3f, loop: false))
        .AddTransition(new AnimatorTransition(null, "Throw", Trigger: "throw"))
        .AddTransition(new AnimatorTransition("Idle", "Run", Bool: "run"))
        .AddTransition(new AnimatorTransition("Run", "Idle", Bool: "run", BoolValue: false))
        .AddTransition(new AnimatorTransition("Run", "Fall", Trigger: "fall"));

    /// <summary>
    /// Puts the probe beside the animator because a controller whose event no behaviour takes is
    /// refused. The default state is already entered on return, before any frame has run.
    /// </summary>
    private (Runtime Rt, Animator Animator, SpriteRenderer Renderer) Build(AnimatorController? controller = null)
    {
        var animator = new Animator { Controller = controller ?? Controller() };
        var renderer = new SpriteRenderer();
        var rt = WithScene(Make("Thrower", renderer, animator, new Probe(log, "thrower")));
        return (rt, animator, renderer);
    }

    [Fact]
    public void A_looping_state_repeats_and_shows_its_frames_in_turn()
    {
        var (rt, animator, renderer) = Build();
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Same(first, renderer.Sprite);

        // 36 frames are 0.6 s, in the second half of the two-sprite clip; 30 more make 1.1 s,
        // which wraps to 0.1 s and the first sprite.
        rt.Frames(36);
        Assert.Same(second, renderer.Sprite);
        rt.Frames(30);
        Assert.Same(first, renderer.Sprite);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Equal(0.1f, animator.StateTime, 3);
    }

    [Fact]
    public void An_event_calls_the_named_operation_once_per_loop_in_the_frame_its_time_is_passed()
    {
        var (rt, _, _) = Build();

        rt.Frames(29);
        Assert.Equal(0, log.Count("thrower.Fire"));
        rt.Frames(2);
        Assert.Equal(1, log.Count("thrower.Fire"));

        // Brings the total to 600 frames, or 10 s, which passes the event at 0.5, 1.5 and so on up
        // to 9.5 s: ten calls.
        rt.Frames(600 - 31);
        Assert.Equal(10, log.Count("thrower.Fire"));
    }

    [Fact]
    public void An_event_at_the_start_of_a_clip_fires_when_the_state_is_entered_and_at_every_loop()
    {
        var controller = new AnimatorController("Blink").AddState(new AnimationState("Blink", 0.5f, loop: true).WithEvent(0f, nameof(Probe.Fire)));
        var (rt, _, _) = Build(controller);

        rt.Step(Frame);
        Assert.Equal(1, log.Count("thrower.Fire"));

        // 50 frames in all are about 0.83 s, so the 0.5 s clip has started over once and its next
        // start, at 1 s, is not reached.
        rt.Frames(49);
        Assert.Equal(2, log.Count("thrower.Fire"));
    }

    [Fact]
    public void An_event_goes_to_every_behaviour_of_the_object_that_takes_it_and_to_no_other()
    {
        var other = new CallLog();
        var rt = WithScene(
            Make("Thrower", new SpriteRenderer(), new Animator { Controller = Controller() }, new Probe(log, "first"), new Probe(log, "second")),
            Make("Bystander", new Probe(other, "bystander")));

        rt.Frames(31);
        Assert.Equal(1, log.Count("first.Fire"));
        Assert.Equal(1, log.Count("second.Fire"));
        Assert.Equal(0, other.Count("bystander.Fire"));
    }

    /// <summary>Takes no event at all.</summary>
    private sealed class Deaf : Behaviour, IAnimationEventReceiver
    {
        /// <summary>
        /// Returning null is how a receiver declines an event, so having a receiver on the object
        /// is not enough to make a name valid.
        /// </summary>
        public Action? AnimationEventHandler(string eventName) => null;
    }

    /// <summary>
    /// Near misses of "Fire" in case and trailing space show that names are matched exactly.
    /// </summary>
    public static TheoryData<string> Misnamed => new() { "fire", "Fire ", "Missing" };

    [Theory]
    [MemberData(nameof(Misnamed))]
    public void A_scene_whose_animator_has_an_event_no_behaviour_takes_is_refused_when_it_is_built(string name)
    {
        var controller = new AnimatorController("Blink").AddState(new AnimationState("Blink", 0.5f, loop: true).WithEvent(0.2f, name));
        var rt = Create();
        rt.Scenes.Register("Broken", _ => [Make("Eye", new Animator { Controller = controller }, new Probe(log, "eye"), new Deaf())]);

        var e = Assert.Throws<InvalidOperationException>(() => rt.Scenes.LoadNow("Broken"));
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains("'Eye'", e.Message);
        // No Awake call was logged, so the refusal comes before any behaviour of the scene wakes.
        Assert.Equal(0, log.Count("eye.Awake"));
    }

    [Fact]
    public void A_copy_or_a_new_controller_with_an_event_no_behaviour_takes_is_refused_at_once()
    {
        var controller = new AnimatorController("Blink").AddState(new AnimationState("Blink", 0.5f, loop: true).WithEvent(0.2f, "Blink"));
        var (rt, animator, _) = Build();
        var template = new Template("Eye", () => Make("Eye", new Animator { Controller = controller }));
        Assert.Throws<InvalidOperationException>(() => rt.Instantiate(template, default));
        // The probe on this object takes Fire but not "Blink", so assigning the controller throws
        // without waiting for a frame.
        Assert.Throws<InvalidOperationException>(() => animator.Controller = controller);
    }

    [Fact]
    public void A_trigger_starts_its_transition_once_and_a_finished_state_goes_on_to_its_next()
    {
        var (rt, animator, _) = Build();
        rt.Step(Frame);

        animator.SetTrigger("throw");
        rt.Step(Frame);
        Assert.Equal("Throw", animator.CurrentState!.Name);
        Assert.False(animator.IsTriggerSet("throw"));
        Assert.Equal(0.5f, animator.CurrentStateDuration);

        // The frame that takes the transition also counts towards Throw: 29 frames are 0.48 s,
        // just short of its 0.5 s end, and two more pass it. The single call is Throw's own, as
        // Idle was left long before its event.
        rt.Frames(28);
        Assert.Equal("Throw", animator.CurrentState!.Name);
        Assert.Equal(1, log.Count("thrower.Fire"));
        rt.Frames(2);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.Equal(1f, animator.CurrentStateDuration);
    }

    [Fact]
    public void A_trigger_waits_until_a_state_with_a_transition_for_it_is_reached()
    {
        var (rt, animator, _) = Build();

        animator.SetTrigger("fall");
        rt.Frames(3);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.True(animator.IsTriggerSet("fall"));

        animator.SetBool("run", true);
        // Two frames are enough to go from Idle to Run by the boolean and on to Fall by the
        // waiting trigger, which is used up only then.
        rt.Frames(2);
        Assert.Equal("Fall", animator.CurrentState!.Name);
        Assert.False(animator.IsTriggerSet("fall"));
    }

    [Fact]
    public void A_boolean_moves_between_states_while_it_holds_without_restarting_them()
    {
        var (rt, animator, _) = Build();

        animator.SetBool("run", true);
        rt.Frames(20);
        Assert.Equal("Run", animator.CurrentState!.Name);
        // The full 20 frames are on the clock, so the boolean still being true did not enter Run
        // again.
        Assert.Equal(20 / 60f, animator.StateTime, 3);

        animator.SetBool("run", false);
        rt.Step(Frame);
        Assert.Equal("Idle", animator.CurrentState!.Name);
        Assert.False(animator.GetBool("run"));
    }

    [Theory]
    [InlineData(2f, 10, 20)]
    [InlineData(0.15f, 10, 1)]
    [InlineData(0f, 100, 0)]
    public void Speed_scales_the_clip_time(float speed, int seconds, int expectedEvents)
    {
        var (rt, animator, _) = Build();
        animator.Speed = speed;

        // Stops one frame short because at speed 0.15 the full 600 frames would land exactly on
        // the second event at 1.5 s. With 599 frames the clip time is about 1.498 s, giving one
        // call; at speed 2 it is about 19.97 s, giving twenty.
        rt.Frames(seconds * 60 - 1);

        Assert.Equal(expectedEvents, log.Count("thrower.Fire"));
    }

    [Fact]
    public void A_switched_off_animator_neither_advances_nor_fires()
    {
        var (rt, animator, _) = Build();
        rt.Frames(10);
        var time = animator.StateTime;

        animator.Enabled = false;
        // Two seconds would have passed Idle's event twice had the animator been running.
        rt.Frames(120);

        Assert.Equal(time, animator.StateTime);
        Assert.Equal(0, log.Count("thrower.Fire"));
    }

    [Fact]
    public void Changing_the_controller_starts_over_in_its_default_state()
    {
        var (rt, animator, _) = Build();
        animator.SetBool("run", true);
        rt.Frames(10);
        // No frame runs between this and the new controller, so the trigger is still pending when
        // the swap has to drop it.
        animator.SetTrigger("throw");

        var skin = new AnimatorController("Skin")
            .AddState(new AnimationState("Walk", 0.8f, loop: true))
            .AddState(new AnimationState("Stand", 2f, loop: true), isDefault: true);
        animator.Controller = skin;

        // Checked without a step, so the swap itself enters the default state, which is the one
        // marked as such and not the first added.
        Assert.Equal("Stand", animator.CurrentState!.Name);
        Assert.Equal(0f, animator.StateTime);
        Assert.Equal(2f, animator.CurrentStateDuration);
        Assert.False(animator.IsTriggerSet("throw"));
    }

    [Fact]
    public void Without_a_controller_an_animator_does_nothing()
    {
        var animator = new Animator();
        var rt = WithScene(Make("Empty", animator));

        rt.Frames(3);

        Assert.Null(animator.CurrentState);
        Assert.Equal(0f, animator.CurrentStateDuration);
    }
}
