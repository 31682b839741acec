/*
 * Steps small scenes through the engine and checks how bodies move, when trigger contacts begin
 * and how much work the broad phase does. A test builds its objects with Make, hands them to
 * WithScene for a runtime, then advances it in frames of a sixtieth of a second. Motion is read
 * back from transforms and velocities. Contacts are read from the shared log, where a Probe writes
 * "label.Trigger:Other", so the probe has to sit on the object whose collider is watched. Pair
 * supplies the two overlapping circles that several contact tests start from.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Physics;

public class PhysicsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so counts start from zero and no
    /// case sees another's calls.
    /// </summary>
    private readonly CallLog log = new();

    [Theory]
    [InlineData(3f, 8f, 1f, 60)]
    [InlineData(-6f, 2f, 1f, 18)]
    [InlineData(0f, 0f, 0.5f, 90)]
    [InlineData(4f, -1f, 0f, 45)]
    public void A_thrown_body_follows_the_exact_ballistic_path(float vx, float vy, float gravityScale, int frames)
    {
        var start = new Vector3(1, 2, 0);
        var velocity = new Vector2(vx, vy);
        var body = new Rigidbody2D { Velocity = velocity, GravityScale = gravityScale };
        var rt = WithScene(Make("Ball", start, body));

        rt.Frames(frames);

        var t = frames / 60f;
        var g = rt.Physics.Gravity2D * gravityScale;
        // The closed form p + v*t + g*t*t/2, which the engine has to match after whole frames.
        // Adding gravity to the velocity first and then moving by the new velocity would miss it
        // by g*t/120, which the tolerance of a thousandth is there to catch.
        var expected = new Vector2(start.X, start.Y) + velocity * t + 0.5f * g * t * t;
        AssertNear(new Vector3(expected, 0), body.Transform.Position, 1e-3f);
        AssertNear(velocity + g * t, body.Velocity, 1e-3f);
    }

    [Fact]
    public void A_kinematic_body_moves_by_its_velocity_but_does_not_fall()
    {
        // The gravity scale keeps its default, so it is IsKinematic that must hold Y at zero.
        // Thirty frames are half a second, which at 2 units a second gives the expected X of 1.
        var body = new Rigidbody2D { Velocity = new Vector2(2, 0), IsKinematic = true };
        var rt = WithScene(Make("Sled", body));

        rt.Frames(30);

        AssertNear(new Vector3(1, 0, 0), body.Transform.Position, 1e-3f);
        Assert.Equal(new Vector2(2, 0), body.Velocity);
    }

    [Fact]
    public void Nothing_moves_while_time_stands_still()
    {
        var body = new Rigidbody2D { Velocity = new Vector2(2, 3) };
        var rt = WithScene(Make("Ball", body));
        rt.Time.TimeScale = 0;

        rt.Frames(30);

        Assert.Equal(Vector3.Zero, body.Transform.Position);
    }

    // (first collider: trigger, has body) (second collider: trigger, has body) -> contact reported
    [Theory]
    [InlineData(true, true, true, false, true)]
    [InlineData(true, false, false, true, true)]
    [InlineData(true, true, false, false, true)]
    [InlineData(true, true, true, true, true)]
    [InlineData(false, true, false, true, false)]
    [InlineData(true, false, true, false, false)]
    [InlineData(false, true, false, false, false)]
    public void A_contact_begins_only_when_one_collider_is_a_trigger_and_one_has_a_body(
        bool aTrigger, bool aBody, bool bTrigger, bool bBody, bool reported)
    {
        var rt = WithScene(Pair(aTrigger, aBody, bTrigger, bBody));

        rt.Frames(5);

        // Comparing whole sorted lists demands exactly one call on each side over the five frames,
        // while leaving open which side is told first.
        var expected = reported ? new[] { "a.Trigger:B", "b.Trigger:A" } : Array.Empty<string>();
        Assert.Equal(expected, log.Calls.Where(c => c.Contains("Trigger")).Order());
    }

    [Fact]
    public void A_contact_begins_once_while_overlapping_and_again_after_separating()
    {
        var roots = Pair(true, true, true, false);
        var rt = WithScene(roots);
        rt.Frames(10);
        Assert.Equal(1, log.Count("a.Trigger:B"));

        // Separation is noticed during a step, so frames must run at the far position. Moving away
        // and back with no step between would look like one unbroken overlap, and the counts would
        // stay at 1.
        roots[0].Transform.Position = new Vector3(10, 0, 0);
        rt.Frames(3);
        roots[0].Transform.Position = Vector3.Zero;
        rt.Frames(3);

        Assert.Equal(2, log.Count("a.Trigger:B"));
        Assert.Equal(2, log.Count("b.Trigger:A"));
    }

    [Fact]
    public void A_switched_off_collider_takes_part_in_no_contact_until_switched_on()
    {
        var roots = Pair(true, true, true, false);
        var zone = roots[1].GetComponent<Collider2D>()!;
        // Switched off before the scene is built, so that not even the first step can begin a
        // contact.
        zone.Enabled = false;
        var rt = WithScene(roots);
        rt.Frames(5);
        Assert.DoesNotContain(log.Calls, c => c.Contains("Trigger"));

        zone.Enabled = true;
        rt.Step(Frame);
        Assert.Equal(1, log.Count("a.Trigger:B"));

        // Switching the whole object off has to end the contact too. If the pair were still
        // remembered as touching, its return would log no second begin.
        roots[1].SetActive(false);
        rt.Frames(2);
        roots[1].SetActive(true);
        rt.Step(Frame);
        Assert.Equal(2, log.Count("a.Trigger:B"));
    }

    [Fact]
    public void A_collider_switched_off_in_its_handler_gets_no_further_contact_in_that_frame()
    {
        // The ball overlaps Left and Right at once, so one step finds two contacts for it. The
        // hook switches its collider off inside the first handler, and the second contact must
        // then be dropped although the overlap was there when the step began. Either neighbour may
        // come first.
        var ball = Make("Ball", new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D { IsTrigger = true },
            new Probe(log, "ball") { TriggerHook = (p, _) => p.GetComponent<Collider2D>()!.Enabled = false });
        var left = Make("Left", new Vector3(-0.4f, 0, 0), new CircleCollider2D { IsTrigger = true }, new Probe(log, "left"));
        var right = Make("Right", new Vector3(0.4f, 0, 0), new CircleCollider2D { IsTrigger = true }, new Probe(log, "right"));
        var rt = WithScene(ball, left, right);

        rt.Frames(3);

        Assert.Single(log.Calls, c => c.StartsWith("ball.Trigger"));
    }

    [Fact]
    public void A_contact_reaches_a_collider_far_along_a_very_large_zone()
    {
        // The field reaches from x = -500 to 500, so the ball at 450 is inside it but far from its
        // centre. A broad phase that filed a collider only under its centre would miss this pair.
        var zone = Make("Field", new Vector3(0, 0, 0), new BoxCollider2D { IsTrigger = true, Size = new Vector2(1000, 4) }, new Probe(log, "field"));
        var ball = Make("Ball", new Vector3(450, 0, 0), new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D { IsTrigger = true }, new Probe(log, "ball"));
        var rt = WithScene(zone, ball);

        rt.Step(Frame);

        Assert.Equal(1, log.Count("ball.Trigger:Field"));
    }

    [Fact]
    public void A_collider_on_a_child_of_a_body_counts_as_having_that_body()
    {
        // The zone has no body and neither does HitArea itself, so the contact can begin only if
        // the body is looked up on the parent.
        var troll = Make("Troll", new Rigidbody2D { GravityScale = 0 });
        troll.AddChild(Make("HitArea", new BoxCollider2D { IsTrigger = true }, new Probe(log, "hit")));
        var zone = Make("Zone", new BoxCollider2D { IsTrigger = true });
        var rt = WithScene(troll, zone);

        rt.Step(Frame);

        Assert.Equal(1, log.Count("hit.Trigger:Zone"));
    }

    [Fact]
    public void The_colliders_of_one_body_never_touch_each_other()
    {
        // Both boxes are triggers at the same place and share a body, so they meet the usual
        // conditions for a contact. Belonging to the same body is what must rule it out.
        var troll = Make("Troll", new Rigidbody2D { IsKinematic = true }, new BoxCollider2D { IsTrigger = true }, new Probe(log, "troll"));
        troll.AddChild(Make("HitArea", new BoxCollider2D { IsTrigger = true }, new Probe(log, "hit")));
        var rt = WithScene(troll);

        rt.Frames(3);

        Assert.DoesNotContain(log.Calls, c => c.Contains("Trigger"));
    }

    [Fact]
    public void A_solid_body_falls_onto_a_static_box_and_comes_to_rest_on_top_of_it()
    {
        // Two units high and centred at -1, the ground has its top at y = 0, so a present one unit
        // high rests with its centre at 0.5. Present and snowball fall four units apart and do not
        // meet.
        var ground = Make("Ground", new Vector3(0, -1, 0), new BoxCollider2D { Size = new Vector2(20, 2) });
        var body = new Rigidbody2D();
        var present = Make("Present", new Vector3(2, 5, 0), body, new BoxCollider2D { Size = new Vector2(1, 1) });
        var snowball = Make("Snowball", new Vector3(-2, 5, 0), new Rigidbody2D(), new CircleCollider2D { IsTrigger = true, Radius = 0.25f });
        var rt = WithScene(ground, present, snowball);

        rt.Frames(120);
        AssertNear(new Vector3(2, 0.5f, 0), present.Transform.Position, 0.02f);
        Assert.Equal(Vector2.Zero, body.Velocity);

        // Two more seconds at the same height show that the resting body neither sinks nor creeps
        // under gravity.
        rt.Frames(120);
        AssertNear(new Vector3(2, 0.5f, 0), present.Transform.Position, 0.02f);
        Assert.True(snowball.Transform.Position.Y < -50, "a trigger falls through the ground");
    }

    [Fact]
    public void A_body_lifted_onto_the_ground_meets_what_is_there_in_the_same_step()
    {
        // Sunk a unit into the ground, the present is lifted on top in the first step; its trigger (on a
        // child) reaches the zone above the ground only once lifted, and the contact begins in that step.
        var ground = Make("Ground", new Vector3(0, -1, 0), new BoxCollider2D { Size = new Vector2(20, 2) });
        var present = Make("Present", new Vector3(0, -0.5f, 0), new Rigidbody2D(), new BoxCollider2D { Size = new Vector2(1, 1) });
        present.AddChild(Make("Wrapping", new BoxCollider2D { IsTrigger = true, Size = new Vector2(1, 1) }, new Probe(log, "wrapping")));
        // The zone spans y 0.85 to 1.05. The wrapping's top is at 0 before the lift and at 1 after
        // it, so trigger overlaps must be looked for after solid bodies have been pushed apart.
        var zone = Make("Zone", new Vector3(0, 0.95f, 0), new BoxCollider2D { IsTrigger = true, Size = new Vector2(1, 0.2f) });
        var rt = WithScene(ground, present, zone);

        rt.Step(Frame);

        AssertNear(new Vector3(0, 0.5f, 0), present.Transform.Position, 0.01f);
        Assert.Equal(1, log.Count("wrapping.Trigger:Zone"));
    }

    [Fact]
    public void The_broad_phase_cost_grows_with_the_number_of_colliders_not_its_square()
    {
        var small = CandidatePairs(200);
        var large = CandidatePairs(2000);

        Assert.True(small > 0);
        // Ten times the colliders should give about ten times the pairs, where comparing each with
        // every other would give about a hundred times. The wide range leaves room for edge
        // effects of the grid.
        Assert.InRange(large / (double)small, 5, 20);
    }

    /// <summary>
    /// Lays the circles out in a square grid so that density stays the same as the count grows.
    /// With 200 the side is 15, and circle 16 lands at (1.5, 1.5). Neighbours 1.5 apart with radius
    /// 0.5 leave a gap of 0.5, so the pairs counted are candidates, not touches.
    /// </summary>
    private static int CandidatePairs(int count)
    {
        var side = (int)Math.Ceiling(Math.Sqrt(count));
        var rt = WithScene(_ => Enumerable.Range(0, count).Select(i =>
            Make($"C{i}", new Vector3(i % side * 1.5f, i / side * 1.5f, 0),
                new Rigidbody2D { IsKinematic = true }, new CircleCollider2D { IsTrigger = true, Radius = 0.5f })));
        rt.Step(Frame);
        return rt.Physics.LastCandidatePairs;
    }

    /// <summary>
    /// Returns A at x = 0 and B at x = 0.5, in that order, which callers rely on when they index
    /// the array. Names are upper case and probe labels lower case, hence "a.Trigger:B" in the log.
    /// Bodies get no gravity, so the overlap lasts until a test breaks it.
    /// </summary>
    private GameObject[] Pair(bool aTrigger, bool aBody, bool bTrigger, bool bBody)
    {
        GameObject One(string name, bool trigger, bool body, float x)
        {
            var obj = Make(name, new Vector3(x, 0, 0), new CircleCollider2D { IsTrigger = trigger }, new Probe(log, name.ToLowerInvariant()));
            if (body) obj.Add(new Rigidbody2D { GravityScale = 0 });
            return obj;
        }

        return new[] { One("A", aTrigger, aBody, 0), One("B", bTrigger, bBody, 0.5f) };
    }
}
