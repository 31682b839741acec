/*
 * Gives shapes a box that Canvas uses to limit which pixels it visits, and combines such boxes
 * without changing the originals.
 */
using System.Numerics;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>An axis-aligned box in shape units (y up).</summary>
public readonly record struct Bounds(Vector2 Min, Vector2 Max)
{
    /// <summary>
    /// Inverted extremes make this the neutral start for Union and Include: the first point added
    /// becomes both corners.
    /// </summary>
    public static readonly Bounds Empty = new(new Vector2(float.MaxValue), new Vector2(float.MinValue));

    public Vector2 Center => (Min + Max) * 0.5f;
    public Vector2 Size => Max - Min;
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y;

    public static Bounds Around(Vector2 center, Vector2 halfSize) => new(center - halfSize, center + halfSize);

    public Bounds Grow(float amount) => new(Min - new Vector2(amount), Max + new Vector2(amount));

    public Bounds Union(Bounds other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    /// <summary>
    /// Boxes that don't overlap give Min above Max, which IsEmpty reports.
    /// </summary>
    public Bounds Intersect(Bounds other) => new(Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    public Bounds Include(Vector2 p) => new(Vector2.Min(Min, p), Vector2.Max(Max, p));
}
