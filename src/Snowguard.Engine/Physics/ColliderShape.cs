using System.Numerics;

namespace Snowguard.Engine;

/// <summary>A collider's world shape as the physics step saw it: its bounds and, for a circle, its centre
/// and radius. Worked out with the same arithmetic as <see cref="Collider2D.Bounds"/> and
/// <see cref="Physics2D.Overlaps"/>, so a pair overlaps here exactly when it overlaps there.</summary>
internal struct ColliderShape
{
    public const byte Other = 0;
    public const byte Circle = 1;
    public const byte Box = 2;

    public Vector2 Min;
    public Vector2 Max;
    public Vector2 Center;
    public float Radius;
    public byte Kind;
    public bool IsTrigger;

    /// <summary>The collider's layer (<see cref="GameObject.Layer"/>).</summary>
    public byte Layer;
    public int Id;
    public Rigidbody2D? Body;

    /// <summary>The grid cell of the lower-left corner. (The whole shape fits one cache line; the far
    /// corner's cell is worked out where it is needed.)</summary>
    public int X0;
    public int Y0;

    /// <summary>Too large for the grid: tested against every other collider.</summary>
    public bool Oversized;

    /// <summary>Where this collider's partners of the last step are kept (see <see cref="ContactMemory"/>).</summary>
    public int LastStart;
    public int LastCount;

    public static ColliderShape Of(Collider2D collider)
    {
        var shape = Measure(collider);
        shape.IsTrigger = collider.IsTrigger;
        shape.Layer = (byte)collider.GameObject.Layer;
        shape.Id = collider.Id;
        shape.Body = collider.AttachedBody;
        return shape;
    }

    private static ColliderShape Measure(Collider2D collider)
    {
        switch (collider)
        {
            case CircleCollider2D circle:
                {
                    var c = circle.WorldCenter;
                    var r = circle.WorldRadius;
                    return new ColliderShape { Min = c - new Vector2(r), Max = c + new Vector2(r), Center = c, Radius = r, Kind = Circle };
                }
            case BoxCollider2D box:
                {
                    var c = box.WorldCenter;
                    var h = box.WorldSize * 0.5f;
                    return new ColliderShape { Min = c - h, Max = c + h, Center = c, Kind = Box };
                }
            default:
                {
                    var (min, max) = collider.Bounds;
                    return new ColliderShape { Min = min, Max = max, Kind = Other };
                }
        }
    }

    public static bool Overlap(in ColliderShape a, in ColliderShape b)
    {
        if (a.Kind == Circle && b.Kind == Circle)
        {
            var r = a.Radius + b.Radius;
            return ExactGeometry.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a.Kind == Circle && b.Kind == Box) return CircleBox(a, b);
        if (a.Kind == Box && b.Kind == Circle) return CircleBox(b, a);
        return a.Max.X >= b.Min.X && a.Min.X <= b.Max.X && a.Max.Y >= b.Min.Y && a.Min.Y <= b.Max.Y;
    }

    private static bool CircleBox(in ColliderShape circle, in ColliderShape box)
    {
        var p = circle.Center;
        var q = Vector2.Clamp(p, box.Min, box.Max);
        var r = circle.Radius;
        return ExactGeometry.DistanceSquared(p, q) <= r * r;
    }
}
