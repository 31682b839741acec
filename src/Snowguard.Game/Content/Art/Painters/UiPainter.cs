using System.Numerics;
using System.Runtime.CompilerServices;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the menus' panels, buttons, toggles, badge and logo. Units here are reference pixels of a
/// 1280 × 720 screen, y up, centred on the pivot.</summary>
public static class UiPainter
{
    private static readonly Color4 PaperEdge = Color4.Hex("#E3C98F");
    private static readonly Color4 PaperLine = Color4.Hex("#A8875A");

    /// <summary>A sheet of paper with a torn, slightly darker edge. Its edge stays within
    /// <paramref name="border"/> of the sides so it slices into nine.</summary>
    public static void Panel(PaintCanvas c, Vector2 size, float border)
    {
        c.LineWidth = 3f;
        var half = size / 2 - new Vector2(4f);
        var sheet = new Deckled(new RoundRect(Vector2.Zero, half, border * 0.5f), 2.2f, 0.11f);
        c.Draw(sheet, new Toon(PaperEdge, PaperEdge, PaperLine, 0f));
        c.Fill(new Offset<Deckled>(sheet, -11f), Palette.Paper);
        c.Glow(new Offset<Deckled>(sheet, -16f), Color4.Hex("#FBF2DA").WithAlpha(0.6f), 6f);
    }

    /// <summary>A rounded button face with a darker lip below, for nine-slicing with the given corner.</summary>
    public static void Button(PaintCanvas c, Vector2 size, float radius, Color4 face)
    {
        c.LineWidth = 3f;
        var half = size / 2 - new Vector2(3f);
        var line = Tones.Line(face);
        c.Draw(new RoundRect(new Vector2(0, -3f), half - new Vector2(0, 3f), radius), new Toon(Tones.Darken(face, 0.3f), Tones.Darken(face, 0.3f), line, 0f));
        c.Draw(new RoundRect(new Vector2(0, 3f), half - new Vector2(0, 3f), radius), new Toon(face, Tones.Shade(face), line, 0.05f));
        c.Fill(new Intersect<RoundRect, RoundRect>(
            new RoundRect(new Vector2(0, half.Y - radius * 0.45f), new Vector2(half.X - radius * 0.6f, radius * 0.2f), radius * 0.2f),
            new RoundRect(new Vector2(0, 3f), half - new Vector2(6f, 9f), radius)), Tones.Lighten(face, 0.35f).WithAlpha(0.55f));
    }

    /// <summary>A round button face for icon buttons.</summary>
    public static void RoundButton(PaintCanvas c, float radius, Color4 face)
    {
        c.LineWidth = 3f;
        var line = Tones.Line(face);
        c.Draw(new Circle(new Vector2(0, -3f), radius - 5f), new Toon(Tones.Darken(face, 0.3f), Tones.Darken(face, 0.3f), line, 0f));
        c.Draw(new Circle(new Vector2(0, 2f), radius - 5f), new Toon(face, Tones.Shade(face), line, 0.06f));
        c.Fill(new Arc(new Vector2(0, 2f), radius * 0.62f, 1.75f, 2.65f, radius * 0.08f), Tones.Lighten(face, 0.45f).WithAlpha(0.6f));
    }

    /// <summary>A switch: a pill track with the knob at the right when on, left when off.</summary>
    public static void Toggle(PaintCanvas c, bool on)
    {
        c.LineWidth = 3f;
        var track = on ? Color4.Hex("#2BA84A") : Palette.ButtonDisabled;
        c.Draw(new Capsule(new Vector2(-24f, 0), new Vector2(24f, 0), 22f), new Toon(Tones.Darken(track, 0.1f), track, Tones.Line(track), 0.3f));
        Knob(c, new Vector2(on ? 24f : -24f, 1f));
    }

    public static void Knob(PaintCanvas c, Vector2 at)
    {
        c.LineWidth = 3f;
        c.Draw(new Circle(at, 18f), new Toon(Color4.White, Palette.SnowShade, Color4.Hex("#5B6B82"), 0.16f, true));
    }

    /// <summary>The red counter badge beside the menu present; the number is written over it.</summary>
    public static void Badge(PaintCanvas c)
    {
        c.LineWidth = 3f;
        c.Draw(new Circle(Vector2.Zero, 30f), Palette.FurTrim.Flat());
        c.Draw(new Circle(Vector2.Zero, 24f), new Toon(Palette.ButtonPrimary, Tones.Shade(Palette.ButtonPrimary), Tones.Line(Palette.ButtonPrimary), 0.1f, true, 0.7f));
    }

    /// <summary>The game's emblem without words: a snow-capped blue shield with a gold rim, a big snowball and a
    /// sprig of holly, over a red ribbon banner on which the host writes the name. 420 × 400 reference
    /// pixels; the banner's middle is at (0, −120) and about 300 wide and 56 tall.</summary>
    public static void Logo(PaintCanvas c)
    {
        c.LineWidth = 6f;
        var rim = new Toon(Color4.Hex("#F6C945"), Color4.Hex("#D99A22"), Color4.Hex("#7A4E10"), 0.06f);
        var body = new SmoothUnion<RoundRect, Polygon>(
            new RoundRect(new Vector2(0, 70), new Vector2(125, 90), 40f),
            new Polygon([new(-125, 40), new(125, 40), new(0, -150)]), 30f);
        c.Draw(new Offset<SmoothUnion<RoundRect, Polygon>>(body, 14f), rim);
        var inner = new Offset<SmoothUnion<RoundRect, Polygon>>(body, -4f);
        c.Fill(inner, LinearGradient.Vertical(-150, 160, Palette.SkyHorizon, Palette.SkyTop));
        foreach (var (x, y, r) in new[] { (-70f, 80f, 3.5f), (62f, 95f, 4.5f), (88f, 30f, 3f), (-92f, 10f, 3f), (25f, 120f, 2.5f), (-30f, 125f, 2f) })
        {
            c.Fill(new Circle(new Vector2(x, y), r), Palette.Star);
        }

        c.Fill(new Intersect<Offset<SmoothUnion<RoundRect, Polygon>>, Ellipse>(inner, new Ellipse(new Vector2(0, -130f), new Vector2(200f, 100f))), Palette.SnowShade);
        c.Draw(new Circle(new Vector2(0, 10f), 62f), Palette.Snow.Shiny().Depth(0.15f));

        // Snow lying on the top of the shield, drooping over the rim.
        var cap = new Blob(
        [
            new(-118, 150, 26), new(-72, 162, 30), new(-22, 170, 30), new(28, 170, 30), new(78, 162, 30), new(122, 150, 26),
            new(-100, 136, 20), new(52, 138, 22), new(-40, 145, 18),
        ], 14f);
        c.Draw(cap, Palette.Snow.Depth(0.22f));

        var holly = Toon.Of("#2E8B57");
        foreach (var (angle, dx) in new[] { (0.5f, -26f), (-0.6f, 26f) })
        {
            var leaf = new Vector2(108 + dx, 128);
            using (c.Push(leaf, angle))
            {
                c.Draw(new Ellipse(leaf, new Vector2(28, 12)), holly);
            }
        }

        foreach (var (x, y) in new[] { (100f, 136f), (116f, 142f), (110f, 124f) })
        {
            c.Draw(new Circle(new Vector2(x, y), 9f), Toon.Of(Palette.CoatRed).Shiny().Thin(0.6f));
        }

        Banner(c);
    }

    private static void Banner(PaintCanvas c)
    {
        var red = Toon.Of(Palette.ButtonPrimary);
        var dark = Toon.Of(Tones.Darken(Palette.ButtonPrimary, 0.35f));
        foreach (var side in new[] { -1f, 1f })
        {
            var tail = new Polygon(
            [
                new(side * 150, -108), new(side * 205, -112), new(side * 182, -138), new(side * 205, -164), new(side * 150, -160),
            ]);
            c.Draw(new Offset<Polygon>(tail, 3f), dark);
        }

        var band = new Polygon(
        [
            new(-165, -95), new(-80, -88), new(0, -86), new(80, -88), new(165, -95),
            new(165, -150), new(80, -143), new(0, -141), new(-80, -143), new(-165, -150),
        ]);
        c.Draw(new Offset<Polygon>(band, 4f), red.Depth(0.12f));
        c.Fill(new Subtract<Offset<Polygon>, Offset<Polygon>>(new Offset<Polygon>(band, -7f), new Offset<Polygon>(band, -10f)),
            Tones.Lighten(Palette.ButtonPrimary, 0.35f).WithAlpha(0.7f));
    }

    /// <summary>A rounded rectangle whose edge ripples a little, like torn paper.</summary>
    private readonly struct Deckled(RoundRect inner, float amplitude, float frequency) : IShape
    {
        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        public float Distance(Vector2 p) =>
            inner.Distance(p) + amplitude * (MathF.Sin(p.X * frequency + 1.3f) * 0.6f + MathF.Sin(p.Y * frequency * 1.37f) * 0.6f
                + MathF.Sin((p.X + p.Y) * frequency * 2.3f) * 0.4f);

        public Bounds Bounds => inner.Bounds.Grow(amplitude * 2f);
    }
}
