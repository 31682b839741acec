/*
 * Guards the rule that a running frame allocates no managed memory once everything has warmed up.
 * BusyScene fills a scene with physics contacts, animation, coroutines and UI, and the local Step
 * function feeds in presses, keys and posted actions on a fixed rhythm. After a warm-up the test
 * compares the thread's allocation counter before and after 300 frames. Anything the scene or the
 * test creates per frame counts too, so the helpers here must stay allocation-free as well.
 */
using System.Collections;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class SteadyFrameAllocationTests
{
    [Fact]
    public void A_busy_steady_scene_allocates_nothing_per_frame()
    {
        var rt = WithScene(BusyScene);
        var fingers = 0;
        rt.Input.Touch.FingerDown += _ => fingers++;
        // Created once up front; a lambda written inside Step would risk adding the test's own
        // allocations to the measurement.
        Action posted = () => fingers++;
        var frame = 0;
        void Step()
        {
            frame++;
            // A press comes every 10 frames and alternates between two points: frame 10 uses (50,
            // 650), frame 20 uses (640, 360).
            if (frame % 10 == 0) rt.Input.QueuePress(frame % 20 == 0 ? new Vector2(640, 360) : new Vector2(50, 650));
            if (frame % 15 == 0) rt.Input.QueueKeyDown(Key.Space);
            if (frame % 30 == 0) rt.Post(posted);
            rt.Step(Frame);
        }
        // Four seconds of warm-up let one-time costs such as JIT compilation and growing lists
        // happen first. The walkers turn their balls and hop about once a second, so those paths
        // have run as well.
        for (var i = 0; i < 240; i++) Step();

        // The counter covers only the current thread, so tests running in parallel on other
        // threads do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 300; i++) Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The limit is for all 300 frames together, less than one byte per frame, so even one
        // small object per frame breaks it.
        Assert.True(allocated < 256, $"{allocated} bytes allocated in 300 steady frames");
        // These two checks keep the test from passing on an idle scene: input must have arrived
        // and physics must have had pairs to examine.
        Assert.True(fingers > 0);
        Assert.True(rt.Physics.LastCandidatePairs > 0);
    }

    private static IEnumerable<GameObject> BusyScene(Runtime rt)
    {
        yield return Make("Camera", new Camera { OrthographicSize = 5 });
        var sprite = Square();
        var controller = new AnimatorController("Walk")
            .AddState(new AnimationState("Walk", 0.4f, loop: true, new[] { sprite, Square("b") }).WithEvent(0.1f, nameof(Walker.Footstep)))
            .AddState(new AnimationState("Hop", 0.2f, loop: false) { Next = "Walk" })
            .AddTransition(new AnimatorTransition(null, "Hop", Trigger: "hop"));
        // Twenty trigger zones spread over x from -9 to 10 and y from -2 to 2, lying in the paths
        // of the balls.
        for (var z = 0; z < 20; z++)
            yield return Make($"Zone{z}", new Vector3(-9 + z, z % 5 - 2, 0), new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.5f, 0.5f) }, new ContactCounter());
        yield return Make("Ground", new Vector3(0, -20, 0), new BoxCollider2D { Size = new Vector2(100, 2) });
        // Fifty walkers in a grid of ten columns and five rows: walker 37 stands at x = 2, y = 1.
        for (var w = 0; w < 50; w++)
        {
            var walker = Make($"Walker{w}", new Vector3(w % 10 - 5, w / 10 - 2, 0), new SpriteRenderer { Sprite = sprite },
                new Animator { Controller = controller }, new Walker());
            for (var b = 0; b < 4; b++)
            {
                // Speeds run from 2 to 8, and odd balls go left. Walker 3's ball 2 gets 2 + 14 % 7
                // = 2, to the right.
                var speed = 2f + (w * 4 + b) % 7;
                walker.AddChild(Make($"Ball{w}.{b}", new Vector3(b * 0.3f, b * 0.7f, 0),
                    new Rigidbody2D { GravityScale = 0, Velocity = new Vector2(b % 2 == 0 ? speed : -speed, 0) },
                    new CircleCollider2D { IsTrigger = true, Radius = 0.2f }, new SpriteRenderer { Sprite = sprite }));
            }
            yield return walker;
        }
        yield return Make("Faller", new Vector3(3, -15, 0), new Rigidbody2D(), new BoxCollider2D());
        var canvas = Make("Canvas", new Canvas());
        canvas.AddChild(Make("Play", UiRect.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 80)), new UiButton()));
        canvas.AddChild(Make("Sound", UiRect.At(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(60, 60)), new UiToggle()));
        yield return canvas;
    }

    private sealed class ContactCounter : Behaviour
    {
        public int Contacts { get; private set; }

        protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    private sealed class Walker : Behaviour, IAnimationEventReceiver
    {
        /// <summary>
        /// Shared by all walkers, because a new WaitForSeconds at each yield would allocate.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.25f);
        private Animator? animator;
        private float clock;
        public int Steps { get; private set; }

        public void Footstep() => Steps++;

        /// <summary>
        /// Turning Footstep into an Action creates a new delegate on each call, so the test stays
        /// under its limit only while the handler is not asked for at every event.
        /// </summary>
        public Action? AnimationEventHandler(string eventName) => eventName == nameof(Footstep) ? Footstep : null;

        protected override void Awake() => animator = GetComponent<Animator>();

        protected override void Start() => StartCoroutine(Pace());

        protected override void Update()
        {
            // Once a second of game time has built up, the balls are reversed, which keeps them
            // shuttling near their walker and meeting the zones instead of flying off.
            clock += Runtime.Time.DeltaTime;
            if (clock < 1f) return;
            clock = 0;
            for (var i = 0; i < Transform.ChildCount; i++)
            {
                var body = Transform.GetChild(i).GameObject.GetComponent<Rigidbody2D>()!;
                body.Velocity = -body.Velocity;
            }
            animator!.SetTrigger("hop");
        }

        protected override void OnBecameInvisible() => Steps--;

        /// <summary>
        /// Never ends. It alternates a one-frame yield with a timed one, so both kinds of resume
        /// are measured, and mirrors the walker in about one round out of ten.
        /// </summary>
        private IEnumerator Pace()
        {
            while (true)
            {
                yield return null;
                yield return Pause;
                if (Runtime.Random.Range(0, 10) == 0) Transform.LocalScale = new Vector3(-Transform.LocalScale.X, 1, 1);
            }
        }
    }
}
