using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>Everything below a gently rolling line: a sum of sine waves over a flat level, for snowfields.
/// The distance is the vertical gap scaled by the slope, which is close to exact for gentle waves.</summary>
public readonly struct Drift : IShape
{
    private readonly Vector3[] waves;
    private readonly float level;

    /// <param name="waves">Amplitude, wavelength and phase of each wave.</param>
    public Drift(float left, float right, float bottom, float level, Vector3[] waves)
    {
        this.waves = waves;
        this.level = level;
        var top = level + waves.Sum(w => MathF.Abs(w.X));
        Bounds = new Bounds(new Vector2(left, bottom), new Vector2(right, top));
    }

    public Bounds Bounds { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var h = level;
        var slope = 0f;
        foreach (var w in waves)
        {
            var k = MathF.Tau / w.Y;
            var (s, c) = MathF.SinCos(p.X * k + w.Z);
            h += w.X * s;
            slope += w.X * k * c;
        }

        var top = (p.Y - h) / MathF.Sqrt(1f + slope * slope);
        var sides = MathF.Max(Bounds.Min.X - p.X, p.X - Bounds.Max.X);
        return MathF.Max(MathF.Max(top, sides), Bounds.Min.Y - p.Y);
    }
}
