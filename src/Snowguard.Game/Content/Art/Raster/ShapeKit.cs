using System.Numerics;

namespace Snowguard.Game.Content.Art.Raster;

/// <summary>Outlines that several pictures share.</summary>
public static class ShapeKit
{
    /// <summary>A star with <paramref name="points"/> tips, the first pointing up (rotated by <paramref name="turn"/>).</summary>
    public static Polygon Star(Vector2 center, float outer, float inner, int points = 5, float turn = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = MathF.PI / 2 + turn + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = center + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return new Polygon(pts);
    }

    /// <summary>A rounded star: the star shrunk then grown again, so every tip is soft.</summary>
    public static Offset<Polygon> SoftStar(Vector2 center, float outer, float inner, float round, int points = 5, float turn = 0f) =>
        new(Star(center, outer - round, inner - round * 0.6f, points, turn), round);

    /// <summary>A four-point sparkle, the glint on presents and in bursts.</summary>
    public static Polygon Sparkle(Vector2 center, float size, float turn = 0f) => Star(center, size, size * 0.22f, 4, turn);

    /// <summary>A small deterministic noise in 0..1, so scattered details look the same on every build.</summary>
    public static float Hash(int a, int b = 0)
    {
        var h = (uint)(a * 374761393 + b * 668265263);
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
