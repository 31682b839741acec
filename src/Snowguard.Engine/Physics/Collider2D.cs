using System.Numerics;

namespace Snowguard.Engine;

/// <summary>A 2D collider. Trigger contacts are reported when at least one of the pair is a trigger and at
/// least one has a body (on its object or an ancestor).</summary>
public abstract class Collider2D : Component
{
    private static int nextId;

    protected Collider2D() => Id = Interlocked.Increment(ref nextId);

    public int Id { get; }
    public bool IsTrigger { get; set; }
    public Vector2 Offset { get; set; }
    public bool Enabled { get; set; } = true;
    public string Tag => GameObject.Tag;

    // Worked out by the physics step: the body (kept until the tree's shape changes) and where this
    // collider's contacts of the last step are kept.
    internal Rigidbody2D? AttachedBody;
    internal long BodyStamp;
    internal int ContactStart;
    internal int ContactCount;
    internal long ContactStep;

    internal override void OnRegistered() => Runtime.Objects.Colliders.Add(this);

    public bool IsLive => Enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    public Vector2 WorldCenter
    {
        get
        {
            var p = Transform.Position;
            var s = Transform.LossyScale;
            return new Vector2(p.X + Offset.X * s.X, p.Y + Offset.Y * s.Y);
        }
    }

    /// <summary>World-space axis-aligned bounds.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }
}

public sealed class CircleCollider2D : Collider2D
{
    public float Radius { get; set; } = 0.5f;

    public float WorldRadius
    {
        get
        {
            var s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var r = WorldRadius;
            return (c - new Vector2(r), c + new Vector2(r));
        }
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size { get; set; } = Vector2.One;

    public Vector2 WorldSize
    {
        get
        {
            var s = Transform.LossyScale;
            return new Vector2(Size.X * MathF.Abs(s.X), Size.Y * MathF.Abs(s.Y));
        }
    }

    public override (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            var c = WorldCenter;
            var h = WorldSize * 0.5f;
            return (c - h, c + h);
        }
    }
}
