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
    public static void Panel(Canvas c, Vector2 size, float border)
    {
        c.LineWidth = 3f;
        var half = size / 2 - new Vector2(4f);
        var sheet = new Deckled(new RoundRect(Vector2.Zero, half, border * 0.5f), 2.2f, 0.11f);
        c.Draw(sheet, new Toon(PaperEdge, PaperEdge, PaperLine, 0f));
        c.Fill(new Offset<Deckled>(sheet, -11f), Palette.Paper);
        c.Glow(new Offset<Deckled>(sheet, -16f), Color4.Hex("#FBF2DA").WithAlpha(0.6f), 6f);
    }

    /// <summary>A rounded button face with a darker lip below, for nine-slicing with the given corner.</summary>
    public static void Button(Canvas c, Vector2 size, float radius, Color4 face)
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
    public static void RoundButton(Canvas c, float radius, Color4 face)
    {
        c.LineWidth = 3f;
        var line = Tones.Line(face);
        c.Draw(new Circle(new Vector2(0, -3f), radius - 5f), new Toon(Tones.Darken(face, 0.3f), Tones.Darken(face, 0.3f), line, 0f));
        c.Draw(new Circle(new Vector2(0, 2f), radius - 5f), new Toon(face, Tones.Shade(face), line, 0.06f));
        c.Fill(new Arc(new Vector2(0, 2f), radius * 0.62f, 1.75f, 2.65f, radius * 0.08f), Tones.Lighten(face, 0.45f).WithAlpha(0.6f));
    }

    /// <summary>A switch: a pill track with the knob at the right when on, left when off.</summary>
    public static void Toggle(Canvas c, bool on)
    {
        c.LineWidth = 3f;
        var track = on ? Color4.Hex("#2BA84A") : Palette.ButtonDisabled;
        c.Draw(new Capsule(new Vector2(-24f, 0), new Vector2(24f, 0), 22f), new Toon(Tones.Darken(track, 0.1f), track, Tones.Line(track), 0.3f));
        Knob(c, new Vector2(on ? 24f : -24f, 1f));
    }

    public static void Knob(Canvas c, Vector2 at)
    {
        c.LineWidth = 3f;
        c.Draw(new Circle(at, 18f), new Toon(Color4.White, Palette.SnowShade, Color4.Hex("#5B6B82"), 0.16f, true));
    }

    /// <summary>The red counter badge beside the menu present; the number is written over it.</summary>
    public static void Badge(Canvas c)
    {
        c.LineWidth = 3f;
        c.Draw(new Circle(Vector2.Zero, 30f), Palette.FurTrim.Flat());
        c.Draw(new Circle(Vector2.Zero, 24f), new Toon(Palette.ButtonPrimary, Tones.Shade(Palette.ButtonPrimary), Tones.Line(Palette.ButtonPrimary), 0.1f, true, 0.7f));
    }

    /// <summary>The game's emblem without words: a snow-capped blue shield with a gold rim, a big snowball
    /// and a sprig of holly. 360 reference pixels tall.</summary>
    public static void Logo(Canvas c)
    {
        c.LineWidth = 6f;
        var rim = new Toon(Color4.Hex("#F6C945"), Color4.Hex("#D99A22"), Color4.Hex("#7A4E10"), 0.06f);
        var shieldPts = new Vector2[]
        {
            new(-135, 120), new(0, 150), new(135, 120), new(130, -10), new(95, -95), new(0, -160), new(-95, -95), new(-130, -10),
        };
        var shield = new Offset<Polygon>(new Polygon(shieldPts), 14f);
        c.Draw(shield, rim);
        var inner = new Offset<Polygon>(new Polygon(shieldPts), -6f);
        c.Fill(inner, LinearGradient.Vertical(-160, 150, Palette.SkyHorizon, Palette.SkyTop));
        foreach (var (x, y, r) in new[] { (-70f, 60f, 3f), (60f, 80f, 4f), (85f, 20f, 2.5f), (-90f, 0f, 2.5f), (20f, 110f, 2f) })
        {
            c.Fill(new Circle(new Vector2(x, y), r), Palette.Star);
        }

        var hill = new Intersect<Offset<Polygon>, Ellipse>(inner, new Ellipse(new Vector2(0, -150f), new Vector2(190f, 95f)));
        c.Fill(hill, Palette.SnowShade);
        c.Draw(new Circle(new Vector2(0, -10f), 62f), Palette.Snow.Shiny().Depth(0.15f));

        // Snow lying on the top of the shield, drooping over the rim.
        var cap = new Blob(
        [
            new(-130, 125, 30), new(-80, 140, 34), new(-25, 152, 36), new(30, 152, 36), new(85, 140, 34), new(132, 124, 30),
            new(-105, 112, 22), new(60, 116, 24),
        ], 14f);
        c.Draw(cap, Palette.Snow.Depth(0.22f));

        var holly = Toon.Of("#2E8B57");
        foreach (var side in new[] { -1f, 1f })
        {
            using (c.Push(new Vector2(105, 95), side * 0.6f))
            {
                c.Draw(new Ellipse(new Vector2(105 + side * 26, 95), new Vector2(28, 12)), holly);
            }
        }

        foreach (var (x, y) in new[] { (98f, 104f), (114f, 110f), (108f, 92f) })
        {
            c.Draw(new Circle(new Vector2(x, y), 9f), Toon.Of(Palette.CoatRed).Shiny().Thin(0.6f));
        }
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
