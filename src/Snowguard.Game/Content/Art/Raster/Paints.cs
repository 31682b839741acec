using System.Numerics;
using System.Runtime.CompilerServices;
using Snowguard.Engine;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A colour that depends on the position in the shape's own units.</summary>
public interface IPaint
{
    Color4 At(Vector2 p);
}

/// <summary>A two-colour gradient along the line from <c>from</c> to <c>to</c>, clamped at both ends.</summary>
public readonly struct LinearGradient(Vector2 from, Vector2 to, Color4 start, Color4 end) : IPaint
{
    public static LinearGradient Vertical(float bottom, float top, Color4 bottomColor, Color4 topColor) =>
        new(new Vector2(0, bottom), new Vector2(0, top), bottomColor, topColor);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color4 At(Vector2 p)
    {
        var axis = to - from;
        var t = Math.Clamp(Vector2.Dot(p - from, axis) / axis.LengthSquared(), 0f, 1f);
        return Color4.Lerp(start, end, t);
    }
}

/// <summary>A two-colour gradient from the centre outward, with an eased falloff.</summary>
public readonly struct RadialGradient(Vector2 center, float radius, Color4 inner, Color4 outer) : IPaint
{
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Color4 At(Vector2 p)
    {
        var t = Math.Clamp(Vector2.Distance(p, center) / radius, 0f, 1f);
        return Color4.Lerp(inner, outer, t * t * (3f - 2f * t));
    }
}
