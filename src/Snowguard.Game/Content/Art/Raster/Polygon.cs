using System.Numerics;
using System.Runtime.CompilerServices;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A closed polygon, convex or concave; self-intersecting outlines follow the chosen fill rule.</summary>
public readonly struct Polygon : IShape
{
    // Edges are stored flat (start x, start y, edge x, edge y, 1 / squared length) because this loop runs for
    // every pixel of every polygon and dominates the build time.
    private readonly float[] edges;
    private readonly FillRule rule;

    public Polygon(Vector2[] points, FillRule rule = FillRule.NonZero)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
        this.rule = rule;
        edges = new float[points.Length * 5];
        var b = Bounds.Empty;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i, i++)
        {
            var e = points[j] - points[i];
            var len2 = MathF.Max(e.LengthSquared(), 1e-12f);
            edges[i * 5] = points[i].X;
            edges[i * 5 + 1] = points[i].Y;
            edges[i * 5 + 2] = e.X;
            edges[i * 5 + 3] = e.Y;
            edges[i * 5 + 4] = 1f / len2;
            b = b.Include(points[i]);
        }

        Bounds = b;
    }

    public Bounds Bounds { get; }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public float Distance(Vector2 p)
    {
        var ed = edges;
        var best = float.MaxValue;
        var winding = 0;
        var crossings = 0;
        for (var k = 0; k < ed.Length; k += 5)
        {
            var vx = ed[k];
            var vy = ed[k + 1];
            var ex = ed[k + 2];
            var ey = ed[k + 3];
            var wx = p.X - vx;
            var wy = p.Y - vy;
            var t = (wx * ex + wy * ey) * ed[k + 4];
            t = t < 0f ? 0f : t > 1f ? 1f : t;
            var dx = wx - ex * t;
            var dy = wy - ey * t;
            var d2 = dx * dx + dy * dy;
            if (d2 < best) best = d2;

            // Crossings of the ray to the right of p; their signed sum is the winding number.
            var endY = vy + ey;
            if (vy <= p.Y)
            {
                if (endY > p.Y && ex * wy - ey * wx > 0)
                {
                    winding++;
                    crossings++;
                }
            }
            else if (endY <= p.Y && ex * wy - ey * wx < 0)
            {
                winding--;
                crossings++;
            }
        }

        var inside = rule == FillRule.EvenOdd ? (crossings & 1) == 1 : winding != 0;
        var d = MathF.Sqrt(best);
        return inside ? -d : d;
    }
}
