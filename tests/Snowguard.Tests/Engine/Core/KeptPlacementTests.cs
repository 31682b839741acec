/*
 * Compares the placement, active state and body lookup that the engine keeps with values worked
 * out independently. Edit makes random changes to a growing forest, some objects are read so that
 * their values are kept, and AssertFresh then checks every object against the Fresh helpers, which
 * walk the parent chain each time. Two further tests build particular cases by hand: a leaf that
 * gains children late, and a body added above an existing collider.
 */
using System.Numerics;
using Snowguard.Engine;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

/// <summary>The engine keeps world placements, whether objects are active in their hierarchy and which body a
/// collider belongs to until something changes. Random edits of a small forest must always read exactly what
/// working it out afresh from the local values gives.</summary>
public sealed class KeptPlacementTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Kept_placement_always_equals_a_fresh_look(int seed)
    {
        // The fixed seed makes a failing sequence of edits repeatable, as long as the order of
        // calls to random stays the same.
        var random = new Random(seed);
        var rt = WithScene(_ => Enumerable.Range(0, 10).Select(i => Make($"O{i}", new Vector3(i, -i, i * 0.1f))));
        var objects = rt.Objects.All.ToList();

        for (var step = 0; step < 3000; step++)
        {
            Edit(rt, objects, random);
            // Read some placements now, so they are kept across the next edit.
            foreach (var o in objects)
                if (random.Next(3) == 0) _ = (o.Transform.Position, o.Transform.LossyScale, o.Transform.Rotation, o.ActiveInHierarchy);
            // Stepping now and then carries out pending removals, so later edits also meet objects
            // that are really destroyed.
            if (step % 50 == 0) rt.Step(Frame);
            foreach (var o in objects) AssertFresh(o);
        }
    }

    /// <summary>A moved parent does not visit its childless children: they notice by its count of changes. A
    /// child read while childless, whose parent then moves, and which then gains children of its own must
    /// still pass every later move of its ancestors down to them.</summary>
    [Fact]
    public void A_leaf_that_gains_children_after_its_parent_moved_passes_later_moves_down()
    {
        var root = Make("Root", new Vector3(1, 2, 0));
        var leaf = Make("Leaf", new Vector3(1, 0, 0));
        root.AddChild(leaf);
        var rt = WithScene(root);
        var objects = new List<GameObject> { root, leaf };
        // Reading the position makes the engine keep it while the leaf is childless, which the
        // case depends on.
        _ = leaf.Transform.Position;

        // The leaf is not read between this move and gaining its child, so its kept placement is
        // out of date when the child arrives.
        root.Transform.LocalPosition = new Vector3(4, 0, 0);
        var child = Make("Child", new Vector3(0, 1, 0));
        leaf.AddChild(child);
        objects.Add(child);
        foreach (var o in objects) AssertFresh(o);

        var grandchild = Make("Grandchild", new Vector3(0, 0, 1));
        child.AddChild(grandchild);
        objects.Add(grandchild);
        foreach (var o in objects) AssertFresh(o);
        foreach (var move in new[] { root, leaf, child })
        {
            // The negative Y scale mirrors the branch, so a wrong order of scale and rotation
            // would show in the descendants.
            move.Transform.LocalScale = new Vector3(2, -1, 1);
            foreach (var o in objects) AssertFresh(o);
            move.Transform.LocalRotation = 30;
            foreach (var o in objects) AssertFresh(o);
        }

        // Moved under another parent with its children, the leaf is its new parent's branch.
        var other = Make("Other", new Vector3(-3, 0, 0));
        // Other was not part of the scene when it was built, so it is registered as a root before
        // it takes the leaf.
        rt.Objects.Register(other);
        objects.Add(other);
        leaf.Transform.SetParent(other.Transform, worldPositionStays: false);
        foreach (var o in objects) AssertFresh(o);
        // Root is no longer an ancestor of the leaf, so this move must leave the branch alone
        // while Other's move must carry it.
        root.Transform.LocalPosition = new Vector3(9, 9, 0);
        other.Transform.LocalPosition = new Vector3(0, -5, 0);
        foreach (var o in objects) AssertFresh(o);
    }

    [Fact]
    public void A_collider_finds_a_body_added_to_its_parent_later()
    {
        var parent = Make("Parent", new Vector3(0, 0, 0));
        var child = Make("Child", new CircleCollider2D { IsTrigger = true });
        parent.AddChild(child);
        var zone = Make("Zone", new Vector3(5, 0, 0), new BoxCollider2D { IsTrigger = true }, new ContactLog());
        var rt = WithScene(parent, zone);
        rt.Frames(2);

        // No body on either side: no contact, even when overlapping.
        parent.Transform.Position = new Vector3(5, 0, 0);
        rt.Frames(2);
        Assert.Equal(0, zone.GetComponent<ContactLog>()!.Contacts);

        // The child's collider already went through frames without a body. It must now find the
        // one on its parent, so the existing overlap becomes a contact in the next frame.
        parent.Add(new Rigidbody2D { GravityScale = 0 });
        rt.Frames(1);
        Assert.Equal(1, zone.GetComponent<ContactLog>()!.Contacts);
    }

    private sealed class ContactLog : Behaviour
    {
        public int Contacts { get; private set; }

        protected override void OnTriggerEnter2D(Collider2D other) => Contacts++;
    }

    /// <summary>
    /// Makes one random change, or none when the drawn case does not apply. New objects are added
    /// to the list, and destroyed ones stay in it, so they go on being edited and checked.
    /// </summary>
    private static void Edit(Runtime rt, List<GameObject> objects, Random random)
    {
        var o = objects[random.Next(objects.Count)];
        var t = o.Transform;
        switch (random.Next(9))
        {
            case 0: t.LocalPosition = RandomVector(random); break;
            // Zero and negative factors are included because they flatten or mirror everything
            // below the object.
            case 1: t.LocalScale = new Vector3(Pick(random, 1, -1, 2, 0.5f, 0), Pick(random, 1, 3, -2), 1); break;
            // Zero is listed twice, giving the unrotated case two chances in five.
            case 2: t.LocalRotation = Pick(random, 0, 0, 90, -30, 12.5f); break;
            case 3: t.Position = RandomVector(random); break;
            case 4:
                {
                    // One time in four the object becomes a root.
                    var other = random.Next(4) == 0 ? null : objects[random.Next(objects.Count)].Transform;
                    // A transform must not be hung below itself or its own descendant: the parent
                    // chain would become a loop, and the Fresh helpers would never reach its end.
                    if (other is not null && (other == t || other.IsChildOf(t))) break;
                    t.SetParent(other, random.Next(2) == 0);
                    break;
                }
            case 5: o.SetActive(!o.ActiveSelf); break;
            case 6:
                if (!o.IsDestroyed && random.Next(10) == 0) rt.Destroy(o);
                break;
            case 7:
                {
                    var child = Make($"N{objects.Count}", RandomVector(random));
                    // Only an object that is not destroyed takes the child; otherwise the child
                    // joins the world as a root.
                    if (!o.IsDestroyed) o.AddChild(child);
                    else rt.Objects.Register(child);
                    objects.Add(child);
                    break;
                }
            default:
                // Reads a child without changing anything, so its placement is kept while others
                // may be out of date.
                if (o.Transform.ChildCount > 0) _ = o.Transform.GetChild(0).Position;
                break;
        }
    }

    private static Vector3 RandomVector(Random random) =>
        new((float)(random.NextDouble() * 20 - 10), (float)(random.NextDouble() * 20 - 10), (float)random.NextDouble());

    private static float Pick(Random random, params float[] values) => values[random.Next(values.Length)];

    /// <summary>
    /// The comparisons have no tolerance, so the Fresh helpers must do the same float operations in
    /// the same order as the engine. Regrouping a sum or product here can fail the test by a
    /// rounding step.
    /// </summary>
    private static void AssertFresh(GameObject o)
    {
        var t = o.Transform;
        Assert.Equal(FreshPosition(t), t.Position);
        Assert.Equal(FreshScale(t), t.LossyScale);
        Assert.Equal(FreshRotation(t), t.Rotation);
        Assert.Equal(FreshMatrix(t), t.LocalToWorld);
        Assert.Equal(FreshActive(o), o.ActiveInHierarchy);
    }

    /// <summary>
    /// Builds scale, then rotation, then offset for row vectors. With scale (2, 1) and 90 degrees
    /// the rows are (0, 2) and (-1, 0), so the point (1, 0) goes to (0, 2) before the offset.
    /// </summary>
    private static Matrix3x2 FreshLocal(Transform t)
    {
        var s = t.LocalScale;
        var p = t.LocalPosition;
        if (t.LocalRotation == 0f) return new Matrix3x2(s.X, 0, 0, s.Y, p.X, p.Y);
        var (sin, cos) = ExactMath.SinCosDegrees(t.LocalRotation);
        return new Matrix3x2(s.X * cos, s.X * sin, -s.Y * sin, s.Y * cos, p.X, p.Y);
    }

    /// <summary>
    /// Carries the local point up through each ancestor's matrix, nearest first. Z is only summed,
    /// untouched by scale or rotation. A local x of 1 under an unrotated root at x 4 with scale 2
    /// gives 1 * 2 + 4 = 6.
    /// </summary>
    private static Vector3 FreshPosition(Transform t)
    {
        if (t.Parent is null) return t.LocalPosition;
        var p = new Vector2(t.LocalPosition.X, t.LocalPosition.Y);
        var z = t.LocalPosition.Z;
        for (var a = t.Parent; a is not null; a = a.Parent)
        {
            p = ExactGeometry.Apply(p, FreshLocal(a));
            z += a.LocalPosition.Z;
        }
        return new Vector3(p, z);
    }

    /// <summary>
    /// Multiplies axis by axis up to the root and ignores rotation, so a turned parent does not
    /// swap X and Y.
    /// </summary>
    private static Vector3 FreshScale(Transform t) => t.Parent is null ? t.LocalScale : t.LocalScale * FreshScale(t.Parent);

    /// <summary>
    /// Angles are added without wrapping, so 90 under 90 under 90 reads 270, and a mirrored parent
    /// does not flip the sign.
    /// </summary>
    private static float FreshRotation(Transform t) => t.Parent is null ? t.LocalRotation : t.LocalRotation + FreshRotation(t.Parent);

    /// <summary>
    /// The child's matrix goes on the left because row vectors meet it first.
    /// </summary>
    private static Matrix3x2 FreshMatrix(Transform t) => t.Parent is null ? FreshLocal(t) : ExactGeometry.Multiply(FreshLocal(t), FreshMatrix(t.Parent));

    /// <summary>
    /// One inactive object anywhere from here to the root is enough to make the answer false.
    /// </summary>
    private static bool FreshActive(GameObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
            if (!t.GameObject.ActiveSelf) return false;
        return true;
    }
}
