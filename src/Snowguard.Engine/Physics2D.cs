using System.Numerics;

namespace Snowguard.Engine;

/// <summary>The 2D physics step: integration, resting on static ground, and trigger-contact-begin events.
/// The broad phase is a uniform grid rebuilt each step into reused storage, so the cost follows the number
/// of colliders and of near pairs, not its square, and steady play allocates nothing. No step is taken
/// while game time stands still (time scale 0): nothing moves and no contact begins.</summary>
public sealed class Physics2D
{
    private const float CellSize = 2f;

    /// <summary>A collider covering more grid cells than this (the ground, a wide zone) is kept out of the
    /// grid and tested against every other collider instead; there are only ever a few of them.</summary>
    private const int MaxCellsPerCollider = 64;

    private readonly Runtime runtime;
    private readonly Dictionary<long, int> cellHeads = new();
    private readonly List<int> cellNext = new();
    private readonly List<Collider2D> cellItems = new();
    private readonly List<Collider2D> live = new();
    private readonly List<Collider2D> oversized = new();
    private readonly List<Collider2D> solids = new();
    private readonly List<BoxCollider2D> grounds = new();
    private HashSet<long> contacts = new();
    private HashSet<long> previous = new();
    private readonly List<(Collider2D A, Collider2D B)> begun = new();

    internal Physics2D(Runtime runtime) => this.runtime = runtime;

    /// <summary>Gravity for 2D bodies.</summary>
    public Vector2 Gravity2D { get; set; } = new(0, -9.81f);

    /// <summary>The general (3D) gravity setting; the thrower reads its vertical part to aim.</summary>
    public Vector3 Gravity3D { get; set; } = new(0, -9.81f, 0);

    public int LastCandidatePairs { get; private set; }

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
        foreach (var b in runtime.Objects.Bodies)
        {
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

    private void CollectLive()
    {
        live.Clear();
        solids.Clear();
        grounds.Clear();
        foreach (var c in runtime.Objects.Colliders)
        {
            if (!c.IsLive) continue;
            c.AttachedBody = c.GameObject.GetComponentInParent<Rigidbody2D>();
            c.LiveIndex = live.Count;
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
        foreach (var c in solids)
        {
            var body = c.AttachedBody!;
            if (body.Velocity.Y > 0) continue;
            foreach (var ground in grounds)
            {
                var (bmin, bmax) = c.Bounds;
                var (gmin, gmax) = ground.Bounds;
                if (bmax.X < gmin.X || bmin.X > gmax.X || bmin.Y > gmax.Y || bmax.Y < gmin.Y) continue;
                var lift = gmax.Y - bmin.Y;
                if (lift <= 0) continue;
                var bt = body.Transform;
                var p = bt.Position;
                bt.Position = new Vector3(p.X, p.Y + lift, p.Z);
                body.Velocity = new Vector2(0, 0);
            }
        }
    }

    private static long Key(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private static long CellKey(int x, int y) => ((long)x << 32) | (uint)y;

    private void FindContacts()
    {
        (previous, contacts) = (contacts, previous);
        contacts.Clear();
        begun.Clear();
        cellHeads.Clear();
        cellNext.Clear();
        cellItems.Clear();
        oversized.Clear();
        var pairs = 0;
        foreach (var c in live)
        {
            var (min, max) = c.Bounds;
            int x0 = CellOf(min.X), x1 = CellOf(max.X);
            int y0 = CellOf(min.Y), y1 = CellOf(max.Y);
            c.Oversized = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1) > MaxCellsPerCollider;
            if (c.Oversized)
            {
                oversized.Add(c);
                continue;
            }
            for (var x = x0; x <= x1; x++)
            {
                for (var y = y0; y <= y1; y++)
                {
                    var key = CellKey(x, y);
                    cellHeads.TryGetValue(key, out var head1);
                    var head = head1 - 1;
                    for (var i = head; i >= 0; i = cellNext[i]) Consider(c, cellItems[i], ref pairs);
                    cellItems.Add(c);
                    cellNext.Add(head);
                    cellHeads[key] = cellItems.Count;
                }
            }
        }
        foreach (var big in oversized)
        {
            foreach (var o in live)
            {
                // A pair of two large colliders is taken once, from the one found first.
                if (o == big || (o.Oversized && o.LiveIndex < big.LiveIndex)) continue;
                Consider(big, o, ref pairs);
            }
        }
        LastCandidatePairs = pairs;
    }

    private static int CellOf(float v) => (int)MathF.Floor(v / CellSize);

    private void Consider(Collider2D c, Collider2D o, ref int pairs)
    {
        if (o == c) return;
        if (!c.IsTrigger && !o.IsTrigger) return;
        if (c.AttachedBody is null && o.AttachedBody is null) return;
        // Parts of one body never touch each other (a troll and its own hit area).
        if (c.AttachedBody == o.AttachedBody) return;
        pairs++;
        var k = Key(c.Id, o.Id);
        if (contacts.Contains(k) || !Overlaps(c, o)) return;
        contacts.Add(k);
        if (!previous.Contains(k)) begun.Add((c, o));
    }

    private void Deliver()
    {
        for (var i = 0; i < begun.Count; i++)
        {
            var (a, b) = begun[i];
            if (!a.IsLive || !b.IsLive) continue;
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
            return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) <= r * r;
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
        return Vector2.DistanceSquared(p, q) <= r * r;
    }
}
