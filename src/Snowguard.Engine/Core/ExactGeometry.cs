using System.Numerics;

namespace Snowguard.Engine;

/// <summary>Vector and matrix products written out as separate multiplies and adds in a fixed order. The
/// base library's own (Vector2.Transform, Lerp, Dot, Length, the Matrix3x2 operators) may use a fused
/// multiply-add where the CPU has one and not where it has none, or sum in another order with and without
/// SIMD, so the same run would land a bit apart on another machine or build.</summary>
public static class ExactGeometry
{
    /// <summary>The point <paramref name="p"/> through the affine matrix <paramref name="m"/> (row vector
    /// times matrix, as Vector2.Transform).</summary>
    public static Vector2 Apply(Vector2 p, in Matrix3x2 m)
    {
        var x = p.X * m.M11 + p.Y * m.M21 + m.M31;
        var y = p.X * m.M12 + p.Y * m.M22 + m.M32;
        return new Vector2(x, y);
    }

    /// <summary><paramref name="a"/> then <paramref name="b"/>: the product a × b.</summary>
    public static Matrix3x2 Multiply(in Matrix3x2 a, in Matrix3x2 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21,
        a.M11 * b.M12 + a.M12 * b.M22,
        a.M21 * b.M11 + a.M22 * b.M21,
        a.M21 * b.M12 + a.M22 * b.M22,
        a.M31 * b.M11 + a.M32 * b.M21 + b.M31,
        a.M31 * b.M12 + a.M32 * b.M22 + b.M32);

    /// <summary>The inverse of <paramref name="m"/>; false (and NaNs) when it has none.</summary>
    public static bool Invert(in Matrix3x2 m, out Matrix3x2 inverse)
    {
        var det = m.M11 * m.M22 - m.M21 * m.M12;
        if (MathF.Abs(det) < float.Epsilon)
        {
            inverse = new Matrix3x2(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        var inv = 1f / det;
        inverse = new Matrix3x2(
            m.M22 * inv,
            -m.M12 * inv,
            -m.M21 * inv,
            m.M11 * inv,
            (m.M21 * m.M32 - m.M31 * m.M22) * inv,
            (m.M31 * m.M12 - m.M11 * m.M32) * inv);
        return true;
    }

    /// <summary>A turn by <paramref name="radians"/> counter-clockwise about the origin.</summary>
    public static Matrix3x2 Rotation(float radians)
    {
        var (s, c) = ExactMath.SinCos(radians);
        return new Matrix3x2(c, s, -s, c, 0, 0);
    }

    public static float Dot(Vector2 a, Vector2 b) => a.X * b.X + a.Y * b.Y;

    public static float Dot(Vector3 a, Vector3 b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;

    public static float Length(Vector2 v) => MathF.Sqrt(Dot(v, v));

    public static float Length(Vector3 v) => MathF.Sqrt(Dot(v, v));

    public static float DistanceSquared(Vector2 a, Vector2 b)
    {
        var d = a - b;
        return Dot(d, d);
    }

    /// <summary><paramref name="v"/> divided by its length.</summary>
    public static Vector3 Normalize(Vector3 v) => v / Length(v);

    /// <summary>From <paramref name="a"/> (at 0) to <paramref name="b"/> (at 1).</summary>
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    /// <summary>From <paramref name="a"/> (at 0) to <paramref name="b"/> (at 1).</summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
