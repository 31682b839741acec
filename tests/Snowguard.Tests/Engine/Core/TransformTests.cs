/*
 * Checks how position, rotation and scale combine along the parent chain, and how the tree behaves
 * when objects change parent. A world position comes from the local one by scaling, rotating and
 * then shifting by the parent, and setting a world position runs the same steps backwards. Some
 * tests work on loose trees and others on a live scene, because reparenting has to give the same
 * results in both. Computed positions are mostly compared with a tolerance.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Tests.Engine.Support;
using static Snowguard.Tests.Engine.Support.World;

namespace Snowguard.Tests.Engine.Core;

public class TransformTests
{
    /// <summary>
    /// Row one: 10 + 1 * 2 = 12 and 0 + 1 * 2 = 2. Row three scales unevenly: 3 * -2 = -6 and 5 + 4
    /// * 0.5 = 7. Row four turns (2, 0) by 90 degrees into (0, 2), and the parent at (1, 1) moves
    /// it to (1, 3).
    /// </summary>
    [Theory]
    [InlineData(10, 0, 2, 2, 0, 1, 1, 12, 2)]
    [InlineData(10, 0, -1, 1, 0, 1, 0, 9, 0)]
    [InlineData(0, 5, -2, 0.5f, 0, 3, 4, -6, 7)]
    [InlineData(1, 1, 1, 1, 90, 2, 0, 1, 3)]
    public void A_child_is_placed_through_its_parents_position_scale_and_rotation(
        float px, float py, float sx, float sy, float rotation, float lx, float ly, float wx, float wy)
    {
        var parent = Make("Parent", new Vector3(px, py, 0));
        parent.Transform.LocalScale = new Vector3(sx, sy, 1);
        parent.Transform.LocalRotation = rotation;
        var child = parent.AddChild(Make("Child"), new Vector3(lx, ly, 0));

        AssertNear(new Vector3(wx, wy, 0), child.Transform.Position);

        // Writing a world position must undo the parent's transform, including mirrored and uneven
        // scales, so that reading it back gives the same point.
        child.Transform.Position = new Vector3(wx + 1, wy - 2, 0);
        AssertNear(new Vector3(wx + 1, wy - 2, 0), child.Transform.Position);
    }

    [Fact]
    public void Scale_and_depth_add_up_through_the_hierarchy()
    {
        var root = Make("Root", new Vector3(0, 0, 2));
        root.Transform.LocalScale = new Vector3(-2, 3, 1);
        var mid = root.AddChild(Make("Mid"), new Vector3(0, 0, 1));
        mid.Transform.LocalScale = new Vector3(-0.5f, 2, 1);
        var leaf = mid.AddChild(Make("Leaf"), new Vector3(0, 0, -4));

        // Scales multiply: -2 * -0.5 = 1 and 3 * 2 = 6, so two mirrorings cancel out. Depths add
        // up, 2 + 1 - 4 = -1, as the z scale is 1 throughout.
        Assert.Equal(new Vector3(1, 6, 1), leaf.Transform.LossyScale);
        Assert.Equal(-1f, leaf.Transform.Position.Z, 4);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_or_the_local_one()
    {
        var parent = Make("Parent", new Vector3(2, 0, 0));
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var keepsWorld = Make("KeepsWorld", new Vector3(5, 5, 0));
        var keepsLocal = Make("KeepsLocal", new Vector3(5, 5, 0));
        WithScene(parent, keepsWorld, keepsLocal);

        // Keeps the world placement by default, so the local position becomes (5 - 2) / 2 = 1.5
        // and 5 / 2 = 2.5, and the local scale has to halve for the world scale to stay at one.
        keepsWorld.Transform.SetParent(parent.Transform);
        // Keeps the local values, so the object moves to 2 + 5 * 2 = 12 and 0 + 5 * 2 = 10 and
        // takes on the parent's double scale.
        keepsLocal.Transform.SetParent(parent.Transform, worldPositionStays: false);

        AssertNear(new Vector3(5, 5, 0), keepsWorld.Transform.Position);
        AssertNear(new Vector3(1.5f, 2.5f, 0), keepsWorld.Transform.LocalPosition);
        Assert.Equal(Vector3.One, keepsWorld.Transform.LossyScale);
        AssertNear(new Vector3(12, 10, 0), keepsLocal.Transform.Position);
        Assert.Equal(new Vector3(2, 2, 1), keepsLocal.Transform.LossyScale);

        keepsWorld.Transform.SetParent(null);
        AssertNear(new Vector3(5, 5, 0), keepsWorld.Transform.Position);
        Assert.Null(keepsWorld.Transform.Parent);
    }

    [Fact]
    public void Reparenting_works_the_same_while_a_tree_is_still_being_built()
    {
        var parent = Make("Parent", new Vector3(2, 0, 0));
        var loose = Make("Loose", new Vector3(5, 5, 0));

        // No scene has been created yet, so this must work without a runtime behind the objects.
        loose.Transform.SetParent(parent.Transform);

        Assert.Same(parent.Transform, loose.Transform.Parent);
        AssertNear(new Vector3(5, 5, 0), loose.Transform.Position);
        loose.Transform.SetParent(null, worldPositionStays: false);
        Assert.Equal(0, parent.Transform.ChildCount);
    }

    [Fact]
    public void Children_keep_their_order_and_a_moved_child_goes_last_under_its_new_parent()
    {
        var a = Make("A");
        var b = Make("B");
        var kids = new[] { "K0", "K1", "K2" }.Select(n => a.AddChild(Make(n))).ToArray();
        WithScene(a, b);

        Assert.Equal(3, a.Transform.ChildCount);
        Assert.Same(kids[1], a.Child(1));
        Assert.Equal(1, kids[1].Transform.SiblingIndex);

        // Gives the new parent a child of its own first, to show that the moved one is appended
        // after it.
        b.AddChild(Make("Own"));
        kids[1].Transform.SetParent(b.Transform);

        Assert.Equal(new[] { "K0", "K2" }, a.Transform.Children.Select(t => t.Name));
        Assert.Equal(new[] { "Own", "K1" }, b.Transform.Children.Select(t => t.Name));
        // The index is 1 again but now counts under B, after "Own"; K2 has closed the gap under A.
        Assert.Equal(1, kids[1].Transform.SiblingIndex);
        Assert.Same(kids[2].Transform, a.Transform.Find("K2"));
        Assert.True(kids[1].Transform.IsChildOf(b.Transform));
    }

    [Fact]
    public void A_live_root_added_as_a_child_leaves_the_roots_and_travels_with_its_new_parent()
    {
        var keeper = Make("Keeper");
        var loose = Make("Loose");
        var rt = WithScene(keeper, loose);
        rt.Scenes.Register("Next", _ => Array.Empty<GameObject>());

        // The object was a root of the live scene. If it stayed in the root list as well, the load
        // below would treat it as a separate root that nobody marked, and remove it.
        keeper.AddChild(loose, new Vector3(1, 2, 0));
        rt.DontDestroyOnLoad(keeper);
        rt.Scenes.LoadNow("Next");

        Assert.DoesNotContain(loose, rt.Objects.Roots);
        Assert.True(GameObject.Exists(loose));
        Assert.Equal(0, loose.Transform.SiblingIndex);
        // The keeper stands at the origin, so the local offset is also the world position.
        Assert.Equal(new Vector3(1, 2, 0), loose.Transform.Position);
    }

    [Fact]
    public void An_object_cannot_go_under_its_own_descendant()
    {
        var a = Make("A");
        var b = a.AddChild(Make("B"));
        WithScene(a);

        // Allowing this would close a loop in the parent chain. The refused call must leave the
        // tree as it was.
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
        Assert.Null(a.Transform.Parent);
    }

    [Fact]
    public void A_copy_made_at_a_position_under_a_parent_stands_at_that_world_position_from_its_creation()
    {
        var parent = Make("Enemies", new Vector3(3, 4, 0));
        // Mirrored and scaled on purpose: the copy needs the local position (5 - 3) / -2 = -1 and
        // (6 - 4) / 2 = 1 to stand at (5, 6).
        parent.Transform.LocalScale = new Vector3(-2, 2, 1);
        parent.AddChild(Make("First"));
        var rt = WithScene(parent);
        // Captures the position as Awake sees it, which proves that parent and placement are set
        // before the copy wakes and not corrected afterwards.
        Vector3? seenInAwake = null;
        var template = new Template("Troll", () =>
            Make("Troll", new Probe(new CallLog(), "troll") { AwakeHook = p => seenInAwake = p.Transform.Position }));

        var copy = rt.Instantiate(template, new Vector3(5, 6, 0), 0f, parent.Transform);

        AssertNear(new Vector3(5, 6, 0), copy.Transform.Position);
        AssertNear(new Vector3(5, 6, 0), seenInAwake!.Value);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Same(copy, parent.Child(1));
        // The template runs its factory for each copy, so two copies never share an object.
        Assert.NotSame(copy, rt.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void Component_lookups_search_the_object_its_ancestors_or_its_children()
    {
        var body = new Rigidbody2D();
        var circle = new CircleCollider2D();
        var root = Make("Root", body);
        var mid = root.AddChild(Make("Mid"));
        var leaf = mid.AddChild(Make("Leaf", circle));

        Assert.Same(body, leaf.GetComponentInParent<Rigidbody2D>());
        // Asking for the base type Collider2D finds the circle two levels down.
        Assert.Same(circle, root.GetComponentInChildren<Collider2D>());
        Assert.Null(mid.GetComponent<Collider2D>());
        // The body sits on the root, above the leaf, and a search through children does not look
        // upwards.
        Assert.Null(leaf.GetComponentInChildren<Rigidbody2D>());
    }
}
