using System.Numerics;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>A closed polygon, convex or concave; self-intersecting outlines follow the chosen fill rule.</summary>
public readonly struct Polygon : IShape
{
    private readonly Vector2[] points;
    private readonly FillRule rule;

    public Polygon(Vector2[] points, FillRule rule = FillRule.NonZero)
    {
        if (points.Length < 3) throw new ArgumentException("a polygon needs three points", nameof(points));
        this.points = points;
        this.rule = rule;
        var b = Bounds.Empty;
        foreach (var p in points) b = b.Include(p);
        Bounds = b;
    }

    public Bounds Bounds { get; }

    public float Distance(Vector2 p)
    {
        var pts = points;
        var best = float.MaxValue;
        var winding = 0;
        var crossings = 0;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i, i++)
        {
            var vi = pts[i];
            var vj = pts[j];
            var e = vj - vi;
            var w = p - vi;
            var t = Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            best = MathF.Min(best, (w - e * t).LengthSquared());

            // Crossings of the ray to the right of p; their signed sum is the winding number.
            var side = e.X * w.Y - e.Y * w.X;
            if (vi.Y <= p.Y)
            {
                if (vj.Y > p.Y && side > 0)
                {
                    winding++;
                    crossings++;
                }
            }
            else if (vj.Y <= p.Y && side < 0)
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
