using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the snowball and the short effects around it: the snow puff of a hit, the sparkly burst of a
/// present opening, glints and soft shadows. All centred on the pivot.</summary>
public static class EffectPainter
{
    public const int SplashFrames = 6;
    public const int BurstFrames = 8;

    /// <summary>A snowball 0.3 units across.</summary>
    public static void Snowball(PaintCanvas c)
    {
        c.LineWidth = 0.014f;
        var ball = new Circle(Vector2.Zero, 0.135f);
        c.Draw(ball, Palette.Snow.Shiny().Depth(0.2f));
        foreach (var (x, y, r) in new[] { (0.04f, -0.05f, 0.014f), (-0.06f, -0.02f, 0.01f), (0.07f, 0.03f, 0.009f) })
        {
            c.Fill(new Circle(new Vector2(x, y), r), Palette.SnowShade);
        }
    }

    /// <summary>A snow puff, frame <paramref name="frame"/> of <see cref="SplashFrames"/>: a burst of flakes and
    /// a cloud that swells, thins and melts away.</summary>
    public static void Splash(PaintCanvas c, int frame)
    {
        var t = frame / (SplashFrames - 1f);
        c.LineWidth = 0.014f;
        c.Opacity = 1f - 0.85f * t * t;
        var spread = 0.05f + 0.3f * MathF.Sqrt(t);
        var puffs = new Vector3[8];
        puffs[0] = new Vector3(0, 0, 0.15f * (1f - 0.55f * t));
        for (var i = 1; i < puffs.Length; i++)
        {
            var a = i * MathF.Tau / 7 + ShapeKit.Hash(i, 1) * 0.5f;
            var d = spread * (0.75f + 0.3f * ShapeKit.Hash(i, 2));
            var r = (0.11f - 0.05f * t) * (0.75f + 0.45f * ShapeKit.Hash(i, 3));
            puffs[i] = new Vector3(MathF.Cos(a) * d, MathF.Sin(a) * d * 0.85f, r);
        }

        var tint = Tones.Mix(Palette.SnowLit, Palette.SnowShade, t * 0.7f);
        c.Draw(new Blob(puffs, 0.08f), new Toon(tint, Palette.SnowShade, Tones.Mix(Palette.SnowShade, Palette.SnowDeep, 1f - t), 0.2f));

        for (var i = 0; i < 9; i++)
        {
            var a = i * MathF.Tau / 9 + ShapeKit.Hash(i, 4) * 0.5f;
            var speed = 0.4f + 0.25f * ShapeKit.Hash(i, 5);
            var p = new Vector2(MathF.Cos(a), MathF.Sin(a)) * speed * (0.25f + 0.9f * t) - new Vector2(0, 0.2f * t * t);
            var r = 0.032f * (1f - t * 0.6f) * (0.7f + 0.6f * ShapeKit.Hash(i, 6));
            c.Draw(new Circle(p, r), new Toon(tint, Palette.SnowShade, Palette.SnowShade, 0f, false, 0.5f));
        }

        c.Opacity = 1f;
    }

    /// <summary>A celebratory burst, frame <paramref name="frame"/> of <see cref="BurstFrames"/>: a flash, a
    /// ring, rays, tumbling stars and confetti in the presents' colours.</summary>
    public static void Burst(PaintCanvas c, int frame)
    {
        var t = frame / (BurstFrames - 1f);
        c.LineWidth = 0.02f;
        var gold = Color4.Hex("#FFD45C");

        if (t < 0.45f)
        {
            var flash = 1f - t / 0.45f;
            c.Glow(new Circle(Vector2.Zero, 0.2f + 0.5f * t), Palette.Star.WithAlpha(0.9f * flash), 0.4f);
            c.Glow(new Circle(Vector2.Zero, 0.08f + 0.2f * t), Color4.White.WithAlpha(flash), 0.15f);
        }

        var ringR = 0.25f + 0.85f * MathF.Sqrt(t);
        c.Opacity = MathF.Max(0, 1f - t * 1.3f);
        c.Fill(new Arc(Vector2.Zero, ringR, 0f, MathF.Tau, 0.025f * (1f - t) + 0.006f), Palette.Star.WithAlpha(0.8f));
        for (var i = 0; i < 8; i++)
        {
            var dir = ThrowerPose.Direction(i * MathF.Tau / 8 + 0.2f);
            var outer = ringR * (0.85f + 0.25f * (i % 2));
            c.Fill(new Capsule(dir * ringR * 0.5f, dir * outer, 0.03f * (1f - t) + 0.006f, 0.004f), Palette.Star);
        }

        var linger = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f * 0.75f;
        c.Opacity = linger;
        for (var i = 0; i < 20; i++)
        {
            var a = i * MathF.Tau / 20 + ShapeKit.Hash(i, 9) * 0.4f;
            var speed = 0.55f + 0.6f * ShapeKit.Hash(i, 10);
            var p = ThrowerPose.Direction(a) * speed * (0.15f + 0.85f * MathF.Sqrt(t)) - new Vector2(0, 0.3f * t * t);
            var colour = PresentColours.All[i % PresentColours.Count].Paper;
            using (c.Push(p, a + t * 6f * (i % 2 == 0 ? 1 : -1), new Vector2(1f, 0.35f + 0.65f * MathF.Abs(MathF.Cos(t * 9f + i)))))
            {
                c.Draw(new RoundRect(p, new Vector2(0.05f, 0.03f), 0.01f), Toon.Of(colour).Flat().Thin(0.5f));
            }
        }

        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.Tau / 8 + 0.4f;
            var p = ThrowerPose.Direction(a) * (0.12f + 0.85f * MathF.Sqrt(t) * (0.8f + 0.3f * ShapeKit.Hash(i, 7))) - new Vector2(0, 0.15f * t * t);
            var size = 0.13f * (0.75f + 0.45f * ShapeKit.Hash(i, 8)) * (1f - 0.35f * t);
            var star = ShapeKit.SoftStar(p, size, size * 0.48f, size * 0.16f, 5, t * 2.5f + i);
            c.Draw(star, new Toon(i % 3 == 0 ? Palette.Star : gold, Color4.Hex("#F0A830"), Color4.Hex("#9A5B12"), 0.12f));
        }

        c.Opacity = 1f;
    }

    /// <summary>A soft blue shadow for things standing on the snow, 1 unit wide.</summary>
    public static void Shadow(PaintCanvas c) =>
        c.Glow(new Ellipse(Vector2.Zero, new Vector2(0.4f, 0.06f)), Palette.SnowDeep.WithAlpha(0.7f), 0.1f);

    /// <summary>A four-point glint with a halo, 0.4 units across.</summary>
    public static void Glint(PaintCanvas c)
    {
        c.Glow(new Circle(Vector2.Zero, 0.03f), Palette.Star.WithAlpha(0.6f), 0.12f);
        c.Fill(new Offset<Polygon>(ShapeKit.Sparkle(Vector2.Zero, 0.17f), 0.008f), Color4.White);
        c.Fill(new Offset<Polygon>(ShapeKit.Sparkle(Vector2.Zero, 0.09f, MathF.PI / 4), 0.005f), Color4.White.WithAlpha(0.8f));
    }

    /// <summary>A round glow, white in the middle fading through pale red to nothing: it is tinted in play.</summary>
    public static void RoundGlow(PaintCanvas c, float radius)
    {
        c.Glow(new Circle(Vector2.Zero, radius * 0.05f), Color4.Hex("#FFD6D6").WithAlpha(0.55f), radius * 0.95f);
        c.Glow(new Circle(Vector2.Zero, radius * 0.05f), Color4.White.WithAlpha(0.6f), radius * 0.55f);
    }
}
