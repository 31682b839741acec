using System.Numerics;

namespace Snowguard.Engine;

/// <summary>The 2D physics step: integration, resting on static ground, and trigger-contact-begin events.
/// The broad phase is a uniform grid rebuilt each step into reused storage (<see cref="BroadPhaseGrid"/>),
/// each collider's shape is worked out once per step, and the last step's contacts are kept per collider
/// (<see cref="ContactMemory"/>), so the cost follows the number of colliders and of near pairs, not its
/// square, and steady play allocates nothing. Colliders on layers that cannot meet (<see cref="Layers"/>) sit
/// in separate chains of each grid cell and are never tested against each other. No step is taken
/// while game time stands still (time scale 0): nothing moves and no contact begins.</summary>
public sealed class Physics2D
{
    private const float CellSize = 2f;

    /// <summary>A collider covering more grid cells than this (the ground, a wide zone) is kept out of the
    /// grid and tested against every other collider instead; there are only ever a few of them.</summary>
    private const int MaxCellsPerCollider = 64;

    private readonly Runtime runtime;
    private readonly BroadPhaseGrid grid = new();
    private readonly ContactMemory contacts = new();
    private readonly List<Collider2D> live = new();
    private readonly List<int> oversized = new();
    private readonly List<Collider2D> solids = new();
    private readonly List<BoxCollider2D> grounds = new();
    private readonly List<Rigidbody2D> lifted = new();
    private ColliderShape[] shapes = new ColliderShape[64];
    private readonly List<(Collider2D A, Collider2D B)> begun = new();

    // The layers in use this step, each given a slot of the grid, and for each slot the slots it meets.
    private readonly int[] slotOf = new int[CollisionLayers.Count];
    private readonly int[] meetSlots = new int[CollisionLayers.Count * CollisionLayers.Count];
    private readonly int[] meetCount = new int[CollisionLayers.Count];

    internal Physics2D(Runtime runtime) => this.runtime = runtime;

    /// <summary>Gravity for 2D bodies.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>The general (3D) gravity setting; the thrower reads its vertical part to aim.</summary>
    public Vector3 Gravity3D { get; set; } = new(0, -9.81f, 0);

    /// <summary>Which collider layers can meet.</summary>
    public CollisionLayers Layers { get; } = new();

    public int LastCandidatePairs { get; private set; }

    /// <summary>Told of each contact as it begins, just before the behaviours on both colliders are (tests
    /// use it to compare runs).</summary>
    public Action<Collider2D, Collider2D>? ContactTrace { get; set; }

    internal void Step(float dt)
    {
        if (!(dt > 0)) return;
        Integrate(dt);
        CollectLive();
        RestOnGround();
        FindContacts();
        Deliver();
    }

    private void Integrate(float dt)
    {
        var bodies = runtime.Objects.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            CacheWarm.Ahead(bodies, i);
            var b = bodies[i];
            // A kinematic body standing still stays where it is whatever else holds (a crowd of walkers
            // moved by their behaviours): not even its object is looked at.
            if (b.IsKinematic && b.Velocity == Vector2.Zero) continue;
            if (!b.Simulated || b.IsDestroyed || !b.GameObject.ActiveInHierarchy) continue;
            // A kinematic body keeps its velocity: it moves but does not fall.
            var g = b.IsKinematic ? Vector2.Zero : Gravity2D * b.GravityScale;
            var v = b.Velocity;
            // Exact for constant gravity, so a throw reaches its target point on time.
            var d = v * dt + 0.5f * g * dt * dt;
            b.Velocity = v + g * dt;
            // A body standing still is not written back, so a placement under a flipped parent never drifts.
            if (d == Vector2.Zero) continue;
            var t = b.Transform;
            var p = t.Position;
            t.Position = new Vector3(p.X + d.X, p.Y + d.Y, p.Z);
        }
    }

    /// <summary>The live colliders, each with its world shape and its last contacts, worked out while the
    /// collider is at hand (a crowd's colliders do not all fit the processor's caches, so each is visited
    /// once); the solid bodies and the ground they may rest on.</summary>
    private void CollectLive()
    {
        live.Clear();
        solids.Clear();
        grounds.Clear();
        var all = runtime.Objects.Colliders;
        Headroom.Ensure(ref shapes, all.Count);
        // Which body a collider belongs to changes only when objects are re-parented or gain components.
        var structure = HierarchyVersion.Current;
        for (var i = 0; i < all.Count; i++)
        {
            CacheWarm.Ahead(all, i);
            var c = all[i];
            if (!c.IsLive) continue;
            if (c.BodyStamp != structure)
            {
                c.AttachedBody = c.GameObject.GetComponentInParent<Rigidbody2D>();
                c.BodyStamp = structure;
            }
            ref var s = ref shapes[live.Count];
            s = ColliderShape.Of(c);
            (s.LastStart, s.LastCount) = contacts.LastGroup(c);
            live.Add(c);
            if (c.IsTrigger) continue;
            if (c.AttachedBody is null)
            {
                if (c is BoxCollider2D box) grounds.Add(box);
            }
            else if (!c.AttachedBody.IsKinematic && c.AttachedBody.Simulated) solids.Add(c);
        }
    }

    /// <summary>Non-trigger bodies come to rest on top of static non-trigger boxes (presents on the ground).</summary>
    private void RestOnGround()
    {
        lifted.Clear();
        foreach (var c in solids)
        {
            var body = c.AttachedBody!;
            if (body.Velocity.Y > 0) continue;
            var layer = c.GameObject.Layer;
            foreach (var ground in grounds)
            {
                if (!Layers.CanMeet(layer, ground.GameObject.Layer)) continue;
                var (bmin, bmax) = c.Bounds;
                var (gmin, gmax) = ground.Bounds;
                if (bmax.X < gmin.X || bmin.X > gmax.X || bmin.Y > gmax.Y || bmax.Y < gmin.Y) continue;
                var lift = gmax.Y - bmin.Y;
                if (lift <= 0) continue;
                var bt = body.Transform;
                var p = bt.Position;
                bt.Position = new Vector3(p.X, p.Y + lift, p.Z);
                body.Velocity = new Vector2(0, 0);
                if (!lifted.Contains(body)) lifted.Add(body);
            }
        }
        if (lifted.Count == 0) return;
        // The colliders of a lifted body (and of anything under it) are measured again where they now are.
        for (var i = 0; i < live.Count; i++)
        {
            ref var s = ref shapes[i];
            if (s.Body is null || !IsUnder(live[i].Transform)) continue;
            var (start, count) = (s.LastStart, s.LastCount);
            s = ColliderShape.Of(live[i]);
            (s.LastStart, s.LastCount) = (start, count);
        }
    }

    private bool IsUnder(Transform t)
    {
        foreach (var body in lifted)
            if (t.IsChildOf(body.Transform)) return true;
        return false;
    }

    private void FindContacts()
    {
        Headroom.Ensure(begun);
        begun.Clear();
        oversized.Clear();
        contacts.Clear();
        var pairs = 0;
        // Each collider's world shape was worked out once this step; nothing moves while pairs are tested.
        int gx0 = int.MaxValue, gy0 = int.MaxValue, gx1 = int.MinValue, gy1 = int.MinValue;
        var used = 0u;
        for (var i = 0; i < live.Count; i++)
        {
            ref var s = ref shapes[i];
            used |= 1u << s.Layer;
            s.X0 = CellOf(s.Min.X);
            s.Y0 = CellOf(s.Min.Y);
            int x1 = CellOf(s.Max.X), y1 = CellOf(s.Max.Y);
            s.Oversized = ((long)x1 - s.X0 + 1) * ((long)y1 - s.Y0 + 1) > MaxCellsPerCollider;
            if (s.Oversized)
            {
                oversized.Add(i);
                continue;
            }
            gx0 = Math.Min(gx0, s.X0);
            gy0 = Math.Min(gy0, s.Y0);
            gx1 = Math.Max(gx1, x1);
            gy1 = Math.Max(gy1, y1);
        }
        grid.Reset(gx0, gy0, gx1, gy1, live.Count, AssignSlots(used));
        Span<int> cursors = stackalloc int[CollisionLayers.Count];
        for (var i = 0; i < live.Count; i++)
        {
            ref var c = ref shapes[i];
            if (c.Oversized) continue;
            int x1 = CellOf(c.Max.X), y1 = CellOf(c.Max.Y);
            var own = slotOf[c.Layer];
            var meets = meetSlots.AsSpan(own * CollisionLayers.Count, meetCount[own]);
            for (var x = c.X0; x <= x1; x++)
            {
                for (var y = c.Y0; y <= y1; y++)
                {
                    if (meets.Length == 1)
                    {
                        for (var e = grid.Head(x, y, meets[0]) - 1; e >= 0; e = grid.Next(e)) pairs += Meet(i, ref c, grid.Item(e), x, y);
                    }
                    else if (meets.Length > 1) pairs += MeetAll(i, ref c, x, y, meets, cursors);
                    grid.Push(ref grid.Head(x, y, own), i);
                }
            }
        }
        foreach (var big in oversized)
        {
            var mask = Layers.MaskOf(shapes[big].Layer);
            for (var j = 0; j < live.Count; j++)
            {
                // A pair of two large colliders is taken once, from the one found first.
                if (j == big || (shapes[j].Oversized && j < big) || (mask & (1u << shapes[j].Layer)) == 0) continue;
                Consider(big, j, ref pairs);
            }
        }
        contacts.Commit(live, shapes);
        LastCandidatePairs = pairs;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    /// <summary>Gives each layer in use a grid slot and works out which slots each one meets; returns the
    /// number of slots.</summary>
    private int AssignSlots(uint used)
    {
        var n = 0;
        for (var l = 0; l < CollisionLayers.Count; l++)
            if ((used & (1u << l)) != 0) slotOf[l] = n++;
        for (var a = 0; a < CollisionLayers.Count; a++)
        {
            if ((used & (1u << a)) == 0) continue;
            var sa = slotOf[a];
            var mask = Layers.MaskOf(a) & used;
            var k = 0;
            for (var b = 0; b < CollisionLayers.Count; b++)
                if ((mask & (1u << b)) != 0) meetSlots[sa * CollisionLayers.Count + k++] = slotOf[b];
            meetCount[sa] = k;
        }
        return n;
    }

    /// <summary>A collider meets those already in the cell on every layer it meets, newest first across
    /// the layers' chains: the same order in which one chain of them all would give them.</summary>
    private int MeetAll(int ci, ref ColliderShape c, int x, int y, ReadOnlySpan<int> meets, Span<int> cursors)
    {
        var pairs = 0;
        for (var k = 0; k < meets.Length; k++) cursors[k] = grid.Head(x, y, meets[k]) - 1;
        while (true)
        {
            int newest = -1, from = -1;
            for (var k = 0; k < meets.Length; k++)
            {
                if (cursors[k] > newest)
                {
                    newest = cursors[k];
                    from = k;
                }
            }
            if (from < 0) return pairs;
            pairs += Meet(ci, ref c, grid.Item(newest), x, y);
            cursors[from] = grid.Next(newest);
        }
    }

    /// <summary>A collider meets one already in the grid cell (x, y); returns 1 when the pair counts as a
    /// candidate. Most pairs in a crowd are rejected, and which ones is hard to guess, so the tests are
    /// combined without branching and only the rare survivors branch.</summary>
    private int Meet(int ci, ref ColliderShape c, int oi, int x, int y)
    {
        ref var o = ref shapes[oi];
        // Two colliders sharing several cells meet in each; the pair is taken only in the first of them
        // this collider visits (the lowest shared column, then row), which is where it was always first found.
        var first = (x == Math.Max(c.X0, o.X0)) & (y == Math.Max(c.Y0, o.Y0));
        // Parts of one body never touch each other (a troll and its own hit area); two without bodies never do.
        var candidate = first & (c.IsTrigger | o.IsTrigger) & (c.Body != o.Body);
        var boxes = (c.Max.X >= o.Min.X) & (c.Min.X <= o.Max.X) & (c.Max.Y >= o.Min.Y) & (c.Min.Y <= o.Max.Y);
        var round = (c.Kind == ColliderShape.Circle) | (o.Kind == ColliderShape.Circle);
        // For boxes the bounds test is the whole test; a circle always gets its exact one.
        if (candidate & (boxes | round)) Touch(ci, oi, round);
        return candidate ? 1 : 0;
    }

    private void Consider(int ci, int oi, ref int pairs)
    {
        ref var c = ref shapes[ci];
        ref var o = ref shapes[oi];
        if (!c.IsTrigger && !o.IsTrigger) return;
        // Parts of one body never touch each other (a troll and its own hit area); two without bodies never do.
        if (c.Body == o.Body) return;
        pairs++;
        Touch(ci, oi, exact: true);
    }

    private void Touch(int ci, int oi, bool exact)
    {
        ref var c = ref shapes[ci];
        ref var o = ref shapes[oi];
        if (exact && !ColliderShape.Overlap(in c, in o)) return;
        contacts.Add(ci, oi);
        if (!contacts.WereTouching(in c, in o)) begun.Add((live[ci], live[oi]));
    }

    private void Deliver()
    {
        for (var i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            if (!a.IsLive || !b.IsLive) continue;
            ContactTrace?.Invoke(a, b);
            Notify(a, b);
            if (!a.IsLive || !b.IsLive) continue;
            Notify(b, a);
        }
    }

    private static void Notify(Collider2D self, Collider2D other)
    {
        var comps = self.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour { EnabledCalled: true, IsDestroyed: false } b) b.OnTriggerEnter2D(other);
    }

    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D ca && b is CircleCollider2D cb)
        {
            var r = ca.WorldRadius + cb.WorldRadius;
            return ExactGeometry.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
        }
        if (a is CircleCollider2D c1 && b is BoxCollider2D b1) return CircleBox(c1, b1);
        if (a is BoxCollider2D b2 && b is CircleCollider2D c2) return CircleBox(c2, b2);
        var (amin, amax) = a.Bounds;
        var (bmin, bmax) = b.Bounds;
        return amax.X >= bmin.X && amin.X <= bmax.X && amax.Y >= bmin.Y && amin.Y <= bmax.Y;
    }

    private static bool CircleBox(CircleCollider2D c, BoxCollider2D b)
    {
        var (min, max) = b.Bounds;
        var p = c.WorldCenter;
        var q = Vector2.Clamp(p, min, max);
        var r = c.WorldRadius;
        return ExactGeometry.DistanceSquared(p, q) <= r * r;
    }
}
