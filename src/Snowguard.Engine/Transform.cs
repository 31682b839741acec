using System.Numerics;

namespace Snowguard.Engine;

/// <summary>Placement of an object: local position, z rotation and scale relative to its parent, and its
/// ordered children. The sign of the horizontal scale is the facing.</summary>
public sealed class Transform
{
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Vector3 localScale = Vector3.One;
    private float localRotation;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public string Name => GameObject.Name;

    public Vector3 LocalPosition { get => localPosition; set => localPosition = value; }
    public Vector3 LocalScale { get => localScale; set => localScale = value; }

    /// <summary>Rotation about z in degrees, counter-clockwise.</summary>
    public float LocalRotation { get => localRotation; set => localRotation = value; }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? GameObject.Runtime.Objects.RootIndex(GameObject);

    /// <summary>Local to world: 2D affine part (x, y) plus an added depth.</summary>
    public Matrix3x2 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    // Most objects are not rotated: their matrix is built without trigonometry, which the visibility
    // and physics phases feel with hundreds of objects.
    private Matrix3x2 LocalMatrix
    {
        get
        {
            if (localRotation == 0f)
                return new Matrix3x2(localScale.X, 0, 0, localScale.Y, localPosition.X, localPosition.Y);
            var r = localRotation * MathF.PI / 180f;
            var (sin, cos) = MathF.SinCos(r);
            return new Matrix3x2(localScale.X * cos, localScale.X * sin, -localScale.Y * sin, localScale.Y * cos, localPosition.X, localPosition.Y);
        }
    }

    public Vector3 Position
    {
        get
        {
            if (Parent is null) return localPosition;
            var p = new Vector2(localPosition.X, localPosition.Y);
            var z = localPosition.Z;
            for (var t = Parent; t is not null; t = t.Parent)
            {
                p = Vector2.Transform(p, t.LocalMatrix);
                z += t.localPosition.Z;
            }
            return new Vector3(p, z);
        }
        set
        {
            if (Parent is null)
            {
                localPosition = value;
                return;
            }
            Matrix3x2.Invert(Parent.LocalToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - Parent.Position.Z);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation => localRotation + (Parent?.Rotation ?? 0f);

    /// <summary>The product of the scales up the hierarchy (rotation ignored).</summary>
    public Vector3 LossyScale => Parent is null ? localScale : localScale * Parent.LossyScale;

    /// <summary>Moves this object under <paramref name="parent"/> (null for the scene root).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("an object cannot be put under its own descendant");
        var world = Position;
        var worldScale = LossyScale;
        var worldRotation = Rotation;
        // A tree still being built has no runtime yet, so there is no root list to keep.
        var registry = GameObject.RuntimeOrNull?.Objects;
        if (Parent is not null) Parent.children.Remove(this);
        else registry?.RemoveRoot(GameObject);
        Parent = parent;
        HierarchyVersion.Changed();
        if (parent is not null) parent.children.Add(this);
        else registry?.AddRoot(GameObject);
        if (worldPositionStays)
        {
            var ps = parent?.LossyScale ?? Vector3.One;
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            localRotation = worldRotation - (parent?.Rotation ?? 0f);
            Position = world;
        }
        GameObject.OnHierarchyChanged();
    }

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    internal void AttachChildDuringBuild(Transform child)
    {
        child.Parent = this;
        children.Add(child);
        HierarchyVersion.Changed();
    }

    internal void DetachFromParentForRemoval()
    {
        Parent?.children.Remove(this);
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
