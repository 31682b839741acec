/*
 * Checks the table that decides which collision layers may meet. Until MeetOnly is called every
 * pair meets; afterwards only the listed pairs do, in either order. The table must hold back
 * trigger contacts and solid resting alike, without changing the order of the contacts that
 * remain. The scene tests set layers on the objects first, then the table on the running physics,
 * and then step frames.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Physics;

public class CollisionLayersTests
{
    private readonly CallLog log = new();

    // (layer of the ball, layer of the zone, the pair the table lets meet) -> contact reported
    [Theory]
    [InlineData(0, 0, null, true)]
    [InlineData(3, 7, null, true)]
    [InlineData(3, 7, "3-7", true)]
    [InlineData(7, 3, "3-7", true)]
    [InlineData(3, 7, "3-3", false)]
    [InlineData(0, 0, "3-7", false)]
    [InlineData(31, 31, "31-31", true)]
    public void A_contact_begins_only_between_layers_that_can_meet(int ballLayer, int zoneLayer, string? meet, bool reported)
    {
        var ball = Make("Ball", new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D { IsTrigger = true }, new Probe(log, "ball"));
        ball.Layer = ballLayer;
        var zone = Make("Zone", new Vector3(0.5f, 0, 0), new BoxCollider2D { IsTrigger = true }, new Probe(log, "zone"));
        zone.Layer = zoneLayer;
        var rt = WithScene(ball, zone);
        // Null leaves the table untouched, which stands for the default where all layers meet.
        if (meet is not null)
        {
            var pair = meet.Split('-').Select(int.Parse).ToArray();
            rt.Physics.Layers.MeetOnly((pair[0], pair[1]));
        }

        rt.Frames(3);

        // The overlap lasts for all three frames but is reported once, to both sides, since only
        // the beginning of a contact counts.
        Assert.Equal(reported ? 1 : 0, log.Count("ball.Trigger:Zone"));
        Assert.Equal(reported ? 1 : 0, log.Count("zone.Trigger:Ball"));
    }

    [Fact]
    public void Contacts_begin_in_the_same_order_whichever_meeting_layers_the_colliders_are_on()
    {
        // Zones of three layers put in the same grid cells one after another, then balls of two layers that
        // touch them all: the contacts must be those of the same scene on one layer, less the pairs the
        // table keeps apart, in the same order.
        int LayerOf(string name) => name.StartsWith("Zone") ? int.Parse(name[4..]) % 3 : 3 + int.Parse(name[4..]) % 2;
        // Zones are on layers 0 to 2 and balls on 3 or 4. The pair (1, 4) is missing, so zones 1,
        // 4 and 7 never meet balls 1 and 3. Balls meet only across layers, so 0 with 2 and 1 with
        // 3 are dropped too.
        var table = new CollisionLayers();
        table.MeetOnly((0, 3), (1, 3), (2, 3), (0, 4), (2, 4), (3, 4));

        // Builds the same scene in the same order each time, so any difference in the recorded
        // contacts comes from the layers alone.
        string[] Run(bool layered)
        {
            var calls = new List<string>();
            var roots = new List<GameObject>();
            for (var i = 0; i < 9; i++)
                roots.Add(Make($"Zone{i}", new Vector3(0.1f * i, 0.05f * i, 0), new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.6f, 0.6f) }));
            for (var b = 0; b < 4; b++)
                roots.Add(Make($"Ball{b}", new Vector3(0.3f + 0.1f * b, 0.2f, 0), new Rigidbody2D { GravityScale = 0 }, new CircleCollider2D { IsTrigger = true, Radius = 0.6f }));
            if (layered)
                foreach (var o in roots) o.Layer = LayerOf(o.Name);
            var rt = WithScene(roots.ToArray());
            if (layered) rt.Physics.Layers.MeetOnly((0, 3), (1, 3), (2, 3), (0, 4), (2, 4), (3, 4));
            // Writes each pair as "first-second", so a swap within a pair shows up as well as a
            // change in the sequence.
            rt.Physics.ContactTrace = (a, b) => calls.Add($"{a.GameObject.Name}-{b.GameObject.Name}");
            rt.Frames(2);
            return calls.ToArray();
        }

        var single = Run(layered: false);
        var layered = Run(layered: true);

        // Filters the single-layer run through the table by object name, which gives the exact
        // sequence the layered run must produce.
        var expected = single.Where(p => p.Split('-') is var n && table.CanMeet(LayerOf(n[0]), LayerOf(n[1]))).ToArray();
        // Makes sure the comparison means something: enough contacts remain for their order to
        // matter, and the table has removed at least one.
        Assert.True(expected.Length >= 20 && expected.Length < single.Length, $"{expected.Length} of {single.Length} contacts kept");
        Assert.Equal(expected, layered);
    }

    [Fact]
    public void A_body_rests_only_on_ground_of_a_layer_it_meets()
    {
        var ground = Make("Ground", new Vector3(0, -1, 0), new BoxCollider2D { Size = new Vector2(20, 2) });
        ground.Layer = 5;
        var kept = Make("Kept", new Vector3(-2, 2, 0), new Rigidbody2D(), new BoxCollider2D());
        kept.Layer = 6;
        var apart = Make("Apart", new Vector3(2, 2, 0), new Rigidbody2D(), new BoxCollider2D());
        apart.Layer = 7;
        var rt = WithScene(ground, kept, apart);
        // Only ground and "Kept" may meet. Layer 7 appears in no pair, so "Apart" has nothing to
        // land on.
        rt.Physics.Layers.MeetOnly((5, 6));

        rt.Frames(120);

        // The ground's top is at -1 + 2 / 2 = 0, and a resting box of height 1 has its centre half
        // a unit above that.
        AssertNear(new Vector3(-2, 0.5f, 0), kept.Transform.Position, 0.02f);
        Assert.True(apart.Transform.Position.Y < -10, "a body on a layer the ground does not meet falls through");
    }

    [Fact]
    public void A_table_switched_off_lets_every_layer_meet_and_a_layer_out_of_range_is_refused()
    {
        var layers = new CollisionLayers();
        layers.MeetOnly((1, 2));
        Assert.False(layers.CanMeet(1, 1));
        Assert.True(layers.CanMeet(2, 1));

        // Switching the table off overrides its pairs, so (1, 1), refused just above, is let
        // through.
        layers.Enabled = false;
        Assert.True(layers.CanMeet(1, 1));

        // Layers run from 0 to 31, so 32 and -1 are the first values outside at either end; both
        // the object and the table check this.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Set(-1, 0, true));
    }
}
