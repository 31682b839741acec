using System.Numerics;

namespace Snowguard.Engine;

/// <summary>Placement of an object: local position, z rotation and scale relative to its parent, and its
/// ordered children. The sign of the horizontal scale is the facing.</summary>
public sealed class Transform
{
    // World placement is asked for far more often than it changes (every sprite and collider in every
    // frame, most of them standing still), so what is worked out from the chain of parents is kept until
    // this transform or one above it changes. A change marks the transform and the children that have
    // children of their own (its branches); a transform is only ever unmarked together with all its
    // ancestors, so a marked one always has marked branches and marking can stop there. A leaf child is not
    // visited: a parent counts its changes (its stamp), and a child's kept values hold only while its
    // parent's count is the one it saw when it kept them. A crowd of walkers with a hit area and a carried
    // picture each so moves without touching its children's memory. The kept values come from the same
    // arithmetic as before, in the same order, so they are exactly what working them out afresh would give.
    [Flags]
    private enum Kept : byte
    {
        None = 0,
        LocalMatrix = 1,
        Position = 2,
        Scale = 4,
        Rotation = 8,
        Matrix = 16,
    }

    private readonly List<Transform> children = new();

    // The children that have children (or had them once: visiting a leaf too is only extra work). Every
    // child with children is here, so a change reaches all the kept values below it.
    private List<Transform>? branches;
    private bool inParentBranches;

    // How many times this transform has been marked, and the parent's count when this one was unmarked.
    private long stamp;
    private long parentStampSeen;
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;

    private bool current;
    private Kept kept;

    // A removed tree keeps its parent link but is no longer among its parent's children, so it would not
    // hear of the parent's changes: it (and anything later put under it) works everything out afresh.
    private bool uncached;
    private Matrix3x2 localMatrix;
    private Matrix3x2 worldMatrix;
    private Vector3 worldPosition;
    private Vector3 worldScale;
    private float worldRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string Name => GameObject.Name;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set
        {
            localPosition = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set
        {
            localScale = value;
            Changed();
        }
    }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set
        {
            localRotation = value;
            Changed();
        }
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? GameObject.Runtime.Objects.RootIndex(GameObject);

    /// <summary>Local to world: 2D affine part (x, y) plus an added depth.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            if (Has(Kept.Matrix)) return worldMatrix;
            var m = LocalMatrix;
            var world = Parent is null ? m : ExactGeometry.Multiply(m, Parent.LocalToWorld);
            return Keep(Kept.Matrix, ref worldMatrix, world);
        }
    }

    // Most objects are not rotated: their matrix is built without trigonometry, which the visibility
    // and physics phases feel with hundreds of objects. Every product here is written out (ExactGeometry)
    // and the sine is the game's own, so a placement has the same bits on every build and system.
    private Matrix3x2 LocalMatrix
    {
        get
        {
            if (Has(Kept.LocalMatrix)) return localMatrix;
            Matrix3x2 m;
            if (localRotation == 0f)
                m = new Matrix3x2(localScale.X, 0, 0, localScale.Y, localPosition.X, localPosition.Y);
            else
            {
                var (sin, cos) = ExactMath.SinCosDegrees(localRotation);
                m = new Matrix3x2(localScale.X * cos, localScale.X * sin, -localScale.Y * sin, localScale.Y * cos, localPosition.X, localPosition.Y);
            }
            return Keep(Kept.LocalMatrix, ref localMatrix, m);
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            if (Has(Kept.Position)) return worldPosition;
            var p = new Vector2(localPosition.X, localPosition.Y);
            var z = localPosition.Z;
            for (var t = Parent; t is not null; t = t.Parent)
            {
                p = ExactGeometry.Apply(p, t.LocalMatrix);
                z += t.localPosition.Z;
            }
            return Keep(Kept.Position, ref worldPosition, new Vector3(p, z));
        }
        set
        {
            if (Parent is null)
            {
                LocalPosition = value;
                return;
            }
            ExactGeometry.Invert(Parent.LocalToWorld, out var inv);
            var p = ExactGeometry.Apply(new Vector2(value.X, value.Y), inv);
            LocalPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            // The same sum as ever at the root, where adding nothing still turns a negative zero positive.
            if (Parent is null) return localRotation + 0f;
            if (Has(Kept.Rotation)) return worldRotation;
            return Keep(Kept.Rotation, ref worldRotation, localRotation + Parent.Rotation);
        }
    }

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (Parent is null) return localScale;
            if (Has(Kept.Scale)) return worldScale;
            return Keep(Kept.Scale, ref worldScale, localScale * Parent.LossyScale);
        }
    }

    /// <summary>Unmarked, and the parent has not been marked since.</summary>
    private bool Current => current && (Parent is null || Parent.stamp == parentStampSeen);

    private bool Has(Kept what) => Current && (kept & what) != 0;

    private T Keep<T>(Kept what, ref T slot, T value)
    {
        if (uncached) return value;
        if (!Current) MakeCurrent();
        slot = value;
        kept |= what;
        return value;
    }

    /// <summary>Unmarks this transform and every marked one above it, forgetting what they kept.</summary>
    private void MakeCurrent()
    {
        var parent = Parent;
        if (parent is not null)
        {
            parent.MakeCurrentFromChild();
            parentStampSeen = parent.stamp;
        }
        current = true;
        kept = Kept.None;
    }

    private void MakeCurrentFromChild()
    {
        if (!Current) MakeCurrent();
    }

    /// <summary>This transform's own placement or parent changed: it and everything below it work their
    /// world placement out again when next asked (the leaves below by the stamp, the branches by being
    /// marked too).</summary>
    private void Changed()
    {
        if (!current) return;
        current = false;
        stamp++;
        if (branches is null) return;
        for (var i = 0; i < branches.Count; i++) branches[i].Changed();
    }

    /// <summary>Puts <paramref name="child"/> last among the children, keeping the branch lists whole.</summary>
    private void AddChild(Transform child)
    {
        children.Add(child);
        if (child.children.Count > 0) AddBranch(child);
        // A removed tree is no longer among its parent's children, and keeps nothing the parent could mark.
        if (children.Count == 1 && !uncached) Parent?.AddBranch(this);
    }

    private void RemoveChild(Transform child)
    {
        children.Remove(child);
        if (!child.inParentBranches) return;
        branches!.Remove(child);
        child.inParentBranches = false;
    }

    private void AddBranch(Transform child)
    {
        if (child.inParentBranches) return;
        (branches ??= new List<Transform>()).Add(child);
        child.inParentBranches = true;
    }

    private void StopCaching()
    {
        uncached = true;
        current = false;
        for (var i = 0; i < children.Count; i++) children[i].StopCaching();
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be put under its own descendant");
        var world = Position;
        var worldScaleBefore = LossyScale;
        var worldRotationBefore = Rotation;
        // A tree still being built has no runtime yet, so there is no root list to keep.
        var registry = GameObject.RuntimeOrNull?.Objects;
        if (Parent is not null) Parent.RemoveChild(this);
        else registry?.RemoveRoot(GameObject);
        Parent = parent;
        Joined(parent);
        HierarchyVersion.Changed();
        if (parent is not null) parent.AddChild(this);
        else registry?.AddRoot(GameObject);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Div(worldScaleBefore.X, ps.X), Div(worldScaleBefore.Y, ps.Y), Div(worldScaleBefore.Z, ps.Z));
            LocalRotation = worldRotationBefore - (parent?.Rotation ?? 0f);
            Position = world;
        }
        GameObject.OnHierarchyChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachChildDuringBuild(Transform child)
    {
        child.Parent = this;
        AddChild(child);
        child.Joined(this);
        HierarchyVersion.Changed();
    }

    private void Joined(Transform? parent)
    {
        Changed();
        if (parent is { uncached: true }) StopCaching();
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?.RemoveChild(this);
        StopCaching();
        HierarchyVersion.Changed();
    }

    public Transform? Find(string name)
    {
        foreach (var c in children)
            if (c.Name == name) return c;
        return null;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p is not null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    public override string ToString() => $"Transform({Name})";
}
