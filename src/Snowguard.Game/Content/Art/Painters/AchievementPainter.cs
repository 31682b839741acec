/*
 * Draws each medal in layers around the origin, with y pointing up and later shapes covering
 * earlier ones. Icon lays down a Medal in the disc colour for its index, then calls the symbol
 * method for that index. Rosette paints a ring and ribbons and then cuts out its middle, so
 * whatever belongs inside has to be drawn after it, as Seal does. The line width set by Medal and
 * Rosette stays on the canvas, and the symbol methods here rely on it instead of setting their
 * own.
 */
using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the nine achievement medals and the rosette around the pop-up. Each medal is a coloured disc
/// with a gold rim and one winter symbol, 1 unit across, centred.</summary>
public static class AchievementPainter
{
    /// <summary>
    /// Has to agree with the lengths of Discs and Names and with the cases in Icon; nothing checks
    /// this when the code is compiled.
    /// </summary>
    public const int Count = 9;
    /// <summary>
    /// Also sizes the hole in Rosette, so medal and rosette keep fitting together when it changes.
    /// </summary>
    public const float Radius = 0.45f;

    private static readonly Toon Gold = new(Color4.Hex("#F6C945"), Color4.Hex("#D99A22"), Color4.Hex("#8A5A12"), 0.12f);
    private static readonly Toon Red = Toon.Of("#D62839");
    private static readonly Toon Carrot = Toon.Of("#F28C28");

    /// <summary>
    /// Indexed like Names and the switch in Icon: entry 4, for instance, is the disc behind the
    /// bell.
    /// </summary>
    private static readonly string[] Discs =
        ["#2A7DE1", "#2BA84A", "#2B4A7E", "#8E44AD", "#1E8E6E", "#4FA3D9", "#3D5BA9", "#24407A", "#C0392B"];

    public static readonly ImmutableArray<string> Names =
        ["first_hit", "sharpshooter", "snowman", "star", "bell", "candy_cane", "mitten", "snowflake", "crown"];

    /// <summary>A medal disc in the given colour, with a gold rim; the base of icons, portraits and covers.</summary>
    public static void Medal(PaintCanvas c, Color4 disc)
    {
        c.LineWidth = 0.025f;
        c.Draw(new Circle(Vector2.Zero, Radius), Gold);
        // The coloured disc is 0.055 smaller than the gold one beneath it, and that difference is
        // the visible rim.
        c.Draw(new Circle(Vector2.Zero, Radius - 0.055f), new Toon(disc, Tones.Shade(disc), Tones.Line(disc), 0.08f));
        // The highlight reaches at most 0.362 from the centre, inside the coloured disc's 0.395,
        // so it never touches the rim.
        c.Fill(new Arc(Vector2.Zero, Radius - 0.1f, 1.9f, 2.9f, 0.012f), Tones.Lighten(disc, 0.45f).WithAlpha(0.7f));
    }

    public static void Icon(PaintCanvas c, int index)
    {
        // The lookup throws for an index outside 0 to 8 before anything is drawn, so the default
        // case below is reached only by 8, the crown.
        Medal(c, Color4.Hex(Discs[index]));
        switch (index)
        {
            case 0: FirstHit(c); break;
            case 1: Target(c); break;
            case 2: Snowman(c); break;
            case 3: c.Draw(ShapeKit.SoftStar(new Vector2(0, -0.01f), 0.27f, 0.12f, 0.035f), Gold.Shiny()); break;
            case 4: Bell(c); break;
            case 5: CandyCane(c); break;
            case 6: Mitten(c); break;
            case 7: SymbolPainter.Snowflake(c, Vector2.Zero, 0.27f, Palette.SnowLit, 0.032f); break;
            default: Crown(c); break;
        }
    }

    /// <summary>The pop-up's rosette: a scalloped gold ring with two ribbon tails, open in the middle so the
    /// medal shows through. 1.4 units tall.</summary>
    public static void Rosette(PaintCanvas c)
    {
        c.LineWidth = 0.025f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The side moves the tail's lower corners 0.1 outward, so the ribbons spread. On the
            // right they lie at x 0.36 and 0.16, with the notch between them at 0.21. The corner
            // heights do not swap with the side, so the two tails are not exact mirror images.
            var top = new Vector2(side * 0.14f, -0.3f);
            var tail = new Polygon(
            [
                top + new Vector2(-0.1f, 0), top + new Vector2(0.1f, 0),
                top + new Vector2(0.12f + side * 0.1f, -0.42f), top + new Vector2(side * 0.07f, -0.34f),
                top + new Vector2(-0.08f + side * 0.1f, -0.45f),
            ]);
            c.Draw(new Offset<Polygon>(tail, 0.01f), Red);
        }

        // Drawn after the tails so that the ring lies over the ribbons where they cross.
        c.Draw(ShapeKit.SoftStar(Vector2.Zero, 0.58f, 0.51f, 0.02f, 18), Gold);
        c.Fill(new Arc(Vector2.Zero, 0.49f, 0, MathF.Tau, 0.012f), Gold.Line);
        // Comes last because it clears everything within 0.44 of the centre, including the upper
        // ends of the tails. The hole is 0.01 smaller than a medal's radius, so a medal in the
        // middle overlaps the ring and leaves no gap.
        c.Erase(new Circle(Vector2.Zero, Radius - 0.01f));
    }

    /// <summary>The letter's seal: the rosette around a red medal with the game's snowflake, so it reads as
    /// the sender's mark and never as an achievement.</summary>
    public static void Seal(PaintCanvas c)
    {
        // Must come before the medal, since the erase at its end would otherwise wipe the medal
        // out.
        Rosette(c);
        Medal(c, Palette.ButtonPrimary);
        SymbolPainter.Snowflake(c, Vector2.Zero, 0.27f, Palette.SnowLit, 0.032f);
        c.Fill(new Circle(Vector2.Zero, 0.05f), Palette.Buckle);
    }

    private static void FirstHit(PaintCanvas c)
    {
        c.Draw(ShapeKit.SoftStar(new Vector2(0.05f, 0.04f), 0.28f, 0.15f, 0.02f, 8, 0.2f), Toon.Of("#FFE66D").Flat());
        c.Draw(new Circle(new Vector2(-0.02f, -0.02f), 0.14f), Palette.Snow.Shiny());
        // Two streaks at the lower left, both ending short of the ball, make it look as if it flew
        // in from there.
        foreach (var (a, b) in new[] { (new Vector2(-0.3f, -0.12f), new Vector2(-0.2f, -0.07f)), (new Vector2(-0.28f, -0.24f), new Vector2(-0.19f, -0.16f)) })
        {
            c.Fill(new Capsule(a, b, 0.018f), Palette.SnowLit.WithAlpha(0.8f));
        }
    }

    private static void Target(PaintCanvas c)
    {
        // Ordered from largest to smallest, because each circle covers the middle of the one
        // before. The steps of 0.07 leave three equal bands around a centre of radius 0.06.
        var rings = new[] { (0.27f, Red), (0.2f, Palette.Snow), (0.13f, Red), (0.06f, Palette.Snow) };
        foreach (var (r, t) in rings) c.Draw(new Circle(Vector2.Zero, r), t.Flat().Thin(0.6f));
        c.Draw(new Circle(new Vector2(0.07f, 0.05f), 0.075f), Palette.Snow.Shiny());
    }

    private static void Snowman(PaintCanvas c)
    {
        c.Draw(new Circle(new Vector2(0, -0.14f), 0.15f), Palette.Snow);
        c.Draw(new Circle(new Vector2(0, 0.07f), 0.11f), Palette.Snow);
        var hat = Toon.Of(Palette.Belt);
        c.Draw(new RoundRect(new Vector2(0, 0.23f), new Vector2(0.075f, 0.07f), 0.015f), hat);
        c.Draw(new RoundRect(new Vector2(0, 0.165f), new Vector2(0.12f, 0.02f), 0.015f), hat);
        c.Draw(new Capsule(new Vector2(0.02f, 0.06f), new Vector2(0.13f, 0.04f), 0.022f, 0.006f), Carrot.Thin(0.5f));
        foreach (var x in new[] { -0.04f, 0.035f }) c.Fill(new Circle(new Vector2(x, 0.1f), 0.016f), Palette.Belt);
        foreach (var y in new[] { -0.08f, -0.15f, -0.22f }) c.Fill(new Circle(new Vector2(0.01f, y), 0.017f), Palette.Belt);
        // The scarf goes on last to hide the joint, where the head's lowest point at -0.04
        // overlaps the body's top at 0.01.
        c.Draw(new Capsule(new Vector2(-0.09f, -0.02f), new Vector2(0.09f, -0.03f), 0.025f), Red.Thin(0.6f));
    }

    private static void Bell(PaintCanvas c)
    {
        // A round dome and a flared skirt blended into one shape, so a single outline runs around
        // both without a seam.
        var bell = new SmoothUnion<Circle, Polygon>(
            new Circle(new Vector2(0, 0.08f), 0.13f),
            new Polygon([new(-0.13f, 0.06f), new(0.13f, 0.06f), new(0.22f, -0.15f), new(-0.22f, -0.15f)]), 0.04f);
        // Drawn before the bell and its rim, which cover the upper part and leave only the
        // clapper's lower end showing.
        c.Draw(new Circle(new Vector2(0, -0.19f), 0.055f), Gold);
        c.Draw(new Offset<SmoothUnion<Circle, Polygon>>(bell, 0.015f), Gold.Shiny());
        c.Draw(new Capsule(new Vector2(-0.24f, -0.155f), new Vector2(0.24f, -0.155f), 0.03f), Gold);
        PresentPainter.Bow(c, Red, new Vector2(0, 0.2f), 0.8f);
    }

    private static void CandyCane(PaintCanvas c)
    {
        var white = Palette.Snow;
        var stick = new Capsule(new Vector2(0.05f, -0.28f), new Vector2(0.05f, 0.1f), 0.055f);
        // The hook's right end is at x -0.05 + 0.1 = 0.05 and y 0.1, exactly the top of the stick,
        // and both have thickness 0.055. Move or resize one and the other must follow.
        var hook = new Arc(new Vector2(-0.05f, 0.1f), 0.1f, 0f, MathF.PI, 0.055f);
        var cane = new Union<Capsule, Arc>(stick, hook);
        // Tilts the cane and its stripes together, so the coordinates inside can describe an
        // upright cane.
        using (c.Push(Vector2.Zero, -0.35f))
        {
            c.Draw(cane, white);
            var inner = new Offset<Union<Capsule, Arc>>(cane, -0.012f);
            for (var i = 0; i < 7; i++)
            {
                // The seven stripes run from y -0.3 to 0.24, nearly the cane's full height of
                // -0.335 to 0.255; a longer cane needs more of them.
                var y = -0.3f + i * 0.09f;
                using (c.Push(new Vector2(0, y), 0.6f))
                {
                    c.Fill(new Intersect<RoundRect, Offset<Union<Capsule, Arc>>>(new RoundRect(new Vector2(0, y), new Vector2(0.5f, 0.02f), 0f), inner), Red.Fill);
                }
            }
        }
    }

    private static void Mitten(PaintCanvas c)
    {
        // The hand and the thumb are blended into one shape so that no outline separates them.
        var body = new SmoothUnion<RoundRect, Ellipse>(
            new RoundRect(new Vector2(0.02f, 0.02f), new Vector2(0.13f, 0.17f), 0.12f),
            new Ellipse(new Vector2(-0.14f, 0.0f), new Vector2(0.06f, 0.1f)), 0.05f);
        using (c.Push(Vector2.Zero, 0.2f))
        {
            c.Draw(body, Red);
            // The stripe is clipped to the mitten shrunk by 0.03, so it ends before the outline
            // instead of painting over it.
            c.Fill(new Intersect<Offset<SmoothUnion<RoundRect, Ellipse>>, RoundRect>(
                new Offset<SmoothUnion<RoundRect, Ellipse>>(body, -0.03f), new RoundRect(new Vector2(0.03f, 0.06f), new Vector2(0.2f, 0.018f), 0f)), Palette.SnowLit);
            c.Draw(new RoundRect(new Vector2(0.02f, -0.17f), new Vector2(0.15f, 0.06f), 0.05f), Palette.FurTrim);
        }
    }

    private static void Crown(PaintCanvas c)
    {
        // The corners go around the outline in order: the base, then three tips at x 0.25, 0 and
        // -0.25 with valleys at 0.12 and -0.12 between them.
        var crown = new Polygon(
        [
            new(-0.22f, -0.15f), new(0.22f, -0.15f), new(0.25f, 0.14f), new(0.12f, 0.02f),
            new(0f, 0.2f), new(-0.12f, 0.02f), new(-0.25f, 0.14f),
        ]);
        c.Draw(new Offset<Polygon>(crown, 0.02f), Gold);
        // Each ball is centred 0.02 above its tip, at 0.22 over the middle one and 0.16 over the
        // sides. Comparing with 0 is exact here because x comes straight from the literals;
        // computed positions would need another test.
        foreach (var x in new[] { -0.25f, 0f, 0.25f }) c.Draw(new Circle(new Vector2(x, x == 0 ? 0.22f : 0.16f), 0.035f), Gold.Shiny());
        c.Draw(new RoundRect(new Vector2(0, -0.12f), new Vector2(0.24f, 0.04f), 0.02f), Gold.Depth(0.3f));
        c.Draw(new Circle(new Vector2(0, -0.02f), 0.045f), Red.Shiny());
        foreach (var x in new[] { -0.13f, 0.13f }) c.Draw(new Circle(new Vector2(x, -0.04f), 0.03f), Toon.Of(Palette.Blue).Shiny());
    }
}
