using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Art.Raster;

public readonly struct Union<TA, TB>(TA a, TB b) : IShape
    where TA : struct, IShape
    where TB : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => MathF.Min(a.Distance(p), b.Distance(p));
    public Bounds Bounds => a.Bounds.Union(b.Bounds);
}

/// <summary>Union with a smooth blend of width <c>k</c>, for shapes that should melt into one another.</summary>
public readonly struct SmoothUnion<TA, TB>(TA a, TB b, float k) : IShape
    where TA : struct, IShape
    where TB : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => Sdf.SmoothMin(a.Distance(p), b.Distance(p), k);
    public Bounds Bounds => a.Bounds.Union(b.Bounds);
}

public readonly struct Intersect<TA, TB>(TA a, TB b) : IShape
    where TA : struct, IShape
    where TB : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), b.Distance(p));
    public Bounds Bounds => a.Bounds.Intersect(b.Bounds);
}

public readonly struct Subtract<TA, TB>(TA a, TB b) : IShape
    where TA : struct, IShape
    where TB : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => MathF.Max(a.Distance(p), -b.Distance(p));
    public Bounds Bounds => a.Bounds;
}

/// <summary>The shape grown (positive) or shrunk (negative) by <c>amount</c>; growing also rounds corners.</summary>
public readonly struct Offset<T>(T shape, float amount) : IShape
    where T : struct, IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => shape.Distance(p) - amount;
    public Bounds Bounds => shape.Bounds.Grow(MathF.Max(amount, 0f));
}

/// <summary>Circles melted together with a smooth minimum: beards, snow puffs, clouds, drifts.</summary>
public readonly struct Blob : IShape
{
    private readonly Vector3[] circles;
    private readonly float k;

    /// <param name="circles">x, y and radius of each circle.</param>
    /// <param name="k">Width of the blend between neighbours.</param>
    public Blob(Vector3[] circles, float k)
    {
        this.circles = circles;
        this.k = k;
        var b = Bounds.Empty;
        foreach (var c in circles) b = b.Union(Bounds.Around(new Vector2(c.X, c.Y), new Vector2(c.Z)));
        Bounds = b;
    }

    public Bounds Bounds { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var d = float.MaxValue;
        foreach (var c in circles)
        {
            var dc = Vector2.Distance(p, new Vector2(c.X, c.Y)) - c.Z;
            d = d == float.MaxValue ? dc : Sdf.SmoothMin(d, dc, k);
        }

        return d;
    }
}

public static class Sdf
{
    /// <summary>Polynomial smooth minimum; equals <see cref="MathF.Min(float, float)"/> when the two are
    /// further apart than <paramref name="k"/>.</summary>
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0f) return MathF.Min(a, b);
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return b + (a - b) * h - k * h * (1f - h);
    }
}
