using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Art.Raster;

public readonly struct Circle(Vector2 center, float radius) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p) => Vector2.Distance(p, center) - radius;
    public Bounds Bounds => Bounds.Around(center, new Vector2(radius));
}

/// <summary>An axis-aligned ellipse; rotate it with the canvas transform.</summary>
public readonly struct Ellipse(Vector2 center, Vector2 radii) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        // A close approximation of the true distance, exact on the axes and good enough for an edge's coverage.
        var q = p - center;
        var k0 = (q / radii).Length();
        if (k0 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        var k1 = (q / (radii * radii)).Length();
        return k0 * (k0 - 1f) / k1;
    }

    public Bounds Bounds => Bounds.Around(center, radii);
}

/// <summary>An axis-aligned rectangle with rounded corners (radius clamped to the shorter half side).</summary>
public readonly struct RoundRect(Vector2 center, Vector2 halfSize, float radius) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var r = MathF.Min(radius, MathF.Min(halfSize.X, halfSize.Y));
        var q = Vector2.Abs(p - center) - halfSize + new Vector2(r);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    }

    public Bounds Bounds => Bounds.Around(center, halfSize);
}

/// <summary>A segment with round caps whose radius may change from one end to the other: limbs, hat cones,
/// horns, candy canes and plain thick lines.</summary>
public readonly struct Capsule(Vector2 a, Vector2 b, float radiusA, float radiusB) : IShape
{
    public Capsule(Vector2 a, Vector2 b, float radius) : this(a, b, radius, radius)
    {
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var axis = b - a;
        var h = axis.Length();
        if (h < 1e-6f || MathF.Abs(radiusA - radiusB) >= h)
        {
            return MathF.Min(Vector2.Distance(p, a) - radiusA, Vector2.Distance(p, b) - radiusB);
        }

        axis /= h;
        var w = p - a;
        var y = Vector2.Dot(w, axis);
        var x = MathF.Abs(w.X * axis.Y - w.Y * axis.X);
        var slope = (radiusA - radiusB) / h;
        var cos = MathF.Sqrt(1f - slope * slope);
        var k = -slope * x + cos * y;
        if (k < 0f) return MathF.Sqrt(x * x + y * y) - radiusA;
        if (k > cos * h) return MathF.Sqrt(x * x + (y - h) * (y - h)) - radiusB;
        return x * cos + y * slope - radiusA;
    }

    public Bounds Bounds =>
        Bounds.Around(a, new Vector2(radiusA)).Union(Bounds.Around(b, new Vector2(radiusB)));
}

/// <summary>A thick circular arc with round ends, from angle <c>from</c> to <c>to</c> (radians,
/// counter-clockwise from +x).</summary>
public readonly struct Arc(Vector2 center, float radius, float from, float to, float halfWidth) : IShape
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var mid = (from + to) * 0.5f;
        var aperture = MathF.Abs(to - from) * 0.5f;
        var q = p - center;
        var (s, c) = MathF.SinCos(MathF.PI * 0.5f - mid);
        var local = new Vector2(MathF.Abs(q.X * c - q.Y * s), q.X * s + q.Y * c);
        var (sa, ca) = MathF.SinCos(MathF.Min(aperture, MathF.PI));
        var end = new Vector2(sa, ca) * radius;
        var d = ca * local.X > sa * local.Y
            ? Vector2.Distance(local, end)
            : MathF.Abs(local.Length() - radius);
        return d - halfWidth;
    }

    public Bounds Bounds => Bounds.Around(center, new Vector2(radius + halfWidth));
}
