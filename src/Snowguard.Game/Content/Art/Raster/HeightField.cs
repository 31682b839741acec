using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>Everything between a floor and a curve y = height(x) over a span of x: hills and mounds. The
/// distance is the vertical gap scaled by the slope, close to exact for gentle curves.</summary>
public readonly struct HeightField(float left, float right, float floor, float peak, Func<float, float> height) : IShape
{
    public Bounds Bounds => new(new Vector2(left, floor), new Vector2(right, peak));

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var x = Math.Clamp(p.X, left, right);
        const float dx = 1e-3f;
        var h = height(x);
        var slope = (height(x + dx) - height(x - dx)) / (2 * dx);
        var top = (p.Y - h) / MathF.Sqrt(1f + slope * slope);
        var sides = MathF.Max(left - p.X, p.X - right);
        return MathF.Max(MathF.Max(top, sides), floor - p.Y);
    }
}
