using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the night behind the field: sky, stars, moon, the snowfield, hills, pines and flakes.</summary>
public static class BackgroundPainter
{
    private static readonly Toon Needles = new(Color4.Hex("#22664F"), Color4.Hex("#184A3E"), Color4.Hex("#0E2E2A"), 0.2f);
    private static readonly Toon Bark = Toon.Of("#6B4A3A");

    /// <summary>The sky gradient filling the whole frame, top colour at the top.</summary>
    public static void Sky(PaintCanvas c, Frame f) =>
        c.Fill(new RoundRect(new Vector2((f.Left + f.Right) / 2, (f.Bottom + f.Top) / 2), new Vector2(f.Width, f.Height), 0f),
            LinearGradient.Vertical(f.Bottom, f.Top, Palette.SkyHorizon, Palette.SkyTop));

    /// <summary>A star: a soft dot, with a four-point sparkle on the brighter twinkle frame and for big stars.</summary>
    public static void Star(PaintCanvas c, float size, bool bright)
    {
        var glow = bright ? 0.6f : 0.35f;
        c.Glow(new Circle(Vector2.Zero, size * 0.12f), Palette.Star.WithAlpha(glow), size * 0.35f);
        c.Fill(new Circle(Vector2.Zero, size * (bright ? 0.11f : 0.085f)), Palette.Star);
        if (bright || size > 0.15f)
        {
            var arm = size * (bright ? 0.5f : 0.32f);
            c.Fill(new Offset<Polygon>(ShapeKit.Sparkle(Vector2.Zero, arm), size * 0.01f), Palette.Star.WithAlpha(bright ? 0.95f : 0.7f));
        }
    }

    /// <summary>The moon, 1.2 units across, in a soft halo 2.8 units wide.</summary>
    public static void Moon(PaintCanvas c)
    {
        c.Glow(new Circle(Vector2.Zero, 0.62f), Palette.Moon.WithAlpha(0.18f), 0.75f);
        c.Glow(new Circle(Vector2.Zero, 0.6f), Palette.Moon.WithAlpha(0.3f), 0.22f);
        var disc = new Circle(Vector2.Zero, 0.6f);
        c.Fill(disc, new RadialGradient(new Vector2(-0.15f, 0.15f), 0.8f, Color4.Hex("#FFF8E1"), Palette.Moon));
        var crater = Tones.Darken(Palette.Moon, 0.08f).WithAlpha(0.55f);
        foreach (var (x, y, r) in new[] { (0.2f, 0.18f, 0.12f), (-0.22f, -0.12f, 0.09f), (0.12f, -0.28f, 0.07f), (-0.05f, 0.33f, 0.05f) })
        {
            c.Fill(new Intersect<Circle, Circle>(new Circle(new Vector2(x, y), r), disc), crater);
        }
    }

    /// <summary>The snowfield: 40 units wide, 6 deep, its pivot on the mean snow surface at the centre, lit
    /// along the top and shading toward the bottom.</summary>
    public static void Ground(PaintCanvas c)
    {
        Drift Surface(float level) => new(-20f, 20f, -6f, level, [new(0.12f, 9.3f, 0.4f), new(0.07f, 4.1f, 1.7f), new(0.035f, 1.9f, 0.2f)]);
        var field = Surface(0f);
        c.Fill(field, LinearGradient.Vertical(-6f, 0.1f, Palette.SnowShade, Palette.SnowLit));
        c.Fill(new Subtract<Drift, Drift>(field, Surface(-0.18f)), Palette.SnowLit);
        c.Fill(new Subtract<Drift, Drift>(field, Surface(-0.035f)), Palette.SnowDeep.WithAlpha(0.85f));
        for (var i = 0; i < 14; i++)
        {
            var x = -19f + i * 2.9f + ShapeKit.Hash(i, 21) * 1.5f;
            var y = -1.2f - ShapeKit.Hash(i, 22) * 3.8f;
            var w = 0.8f + ShapeKit.Hash(i, 23) * 1.4f;
            // Soft drift shadows: thin ellipses, since a glow's falloff box showed as hard-edged patches.
            c.Fill(new Ellipse(new Vector2(x, y), new Vector2(w, 0.09f)), Palette.SnowShade.WithAlpha(0.35f));
            c.Fill(new Ellipse(new Vector2(x + w * 0.15f, y + 0.03f), new Vector2(w * 0.7f, 0.05f)), Palette.SnowLit.WithAlpha(0.6f));
        }

        for (var i = 0; i < 60; i++)
        {
            var x = -19.8f + ShapeKit.Hash(i, 24) * 39.6f;
            var y = -0.3f - ShapeKit.Hash(i, 25) * 5.4f;
            c.Fill(new Circle(new Vector2(x, y), 0.02f + 0.02f * ShapeKit.Hash(i, 26)), Color4.White.WithAlpha(0.8f));
        }
    }

    /// <summary>A snow hill 5 units wide and about 2.5 tall, pivot bottom centre; the right-hand one mirrors
    /// the left so the field looks framed.</summary>
    public static void Hill(PaintCanvas c, bool right)
    {
        c.LineWidth = 0.05f;
        float Height(float x)
        {
            var u = Math.Clamp((x + 2.5f) / 5f, 0f, 1f);
            var lean = right ? u : 1f - u;
            var arch = MathF.Max(MathF.Sin(MathF.PI * u), 0f);
            return 2.45f * MathF.Pow(arch, 1.3f) * (0.62f + 0.38f * lean) + 0.08f * MathF.Sin(MathF.PI * u * 3f) * arch - 0.02f;
        }

        c.Draw(new HeightField(-2.5f, 2.5f, -0.02f, 2.5f, Height), Palette.Snow.Depth(0.1f));
    }

    /// <summary>A snowy pine, pivot at the foot of the trunk. <paramref name="height"/> in units.</summary>
    public static void Pine(PaintCanvas c, float height, int seed)
    {
        c.LineWidth = height / 45f;
        c.Draw(new RoundRect(new Vector2(0, height * 0.06f), new Vector2(height * 0.05f, height * 0.08f), height * 0.02f), Bark);
        const int tiers = 4;
        for (var i = 0; i < tiers; i++)
        {
            var bottom = height * (0.1f + 0.2f * i);
            var top = bottom + height * (0.42f - 0.04f * i);
            var half = height * (0.34f - 0.07f * i) * (0.95f + 0.1f * ShapeKit.Hash(seed, i));
            var tier = new Offset<Polygon>(new Polygon(
            [
                new(-half, bottom), new(-half * 0.5f, bottom + height * 0.03f), new(0, bottom - height * 0.01f),
                new(half * 0.5f, bottom + height * 0.03f), new(half, bottom), new(0, top),
            ]), height * 0.015f);
            c.Draw(tier, Needles);

            // Snow lies on the upper slope of each tier and droops in soft lumps.
            var snow = new Blob(
            [
                new(-half * 0.5f, bottom + height * 0.12f, height * 0.07f), new(0, bottom + height * 0.17f, height * 0.08f),
                new(half * 0.45f, bottom + height * 0.1f, height * 0.06f), new(0, top - height * 0.05f, height * 0.14f),
            ], height * 0.05f);
            c.Draw(new Intersect<Offset<Polygon>, Blob>(tier, snow), Palette.Snow.Thin(0.7f).Depth(0.1f));
        }
    }

    /// <summary>A falling flake: 0 a soft dot, 1 a bigger glowing dot, 2 a six-armed flake.</summary>
    public static void Snowflake(PaintCanvas c, int size)
    {
        switch (size)
        {
            case 0:
                c.Glow(new Circle(Vector2.Zero, 0.015f), Color4.White.WithAlpha(0.95f), 0.02f);
                break;
            case 1:
                c.Glow(new Circle(Vector2.Zero, 0.025f), Color4.White.WithAlpha(0.5f), 0.04f);
                c.Fill(new Circle(Vector2.Zero, 0.028f), Color4.White);
                break;
            default:
                c.Glow(new Circle(Vector2.Zero, 0.03f), Color4.White.WithAlpha(0.35f), 0.08f);
                SymbolPainter.Snowflake(c, Vector2.Zero, 0.095f, Color4.White, 0.012f);
                break;
        }
    }
}
