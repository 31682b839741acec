/*
 * Draws one menu icon per call, chosen by its index in Names, in coordinates that run about 32
 * each way from the centre. Paint sets the outline width, then draws the simple icons itself and
 * passes the others to a helper. Nearly all share the Ink tone, and coloured icons use altered
 * copies of it. Parts that should read as one piece are joined into a single shape before drawing,
 * so no outline runs through their joins.
 */
using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the menu icons: chunky white symbols with a soft navy outline that read on any button.
/// 64 reference pixels across, centred.</summary>
public static class IconPainter
{
    /// <summary>
    /// The order must match the cases in Paint: index 6, "collection", draws the hanger, and 9,
    /// "mute", has no case of its own and is drawn by the default.
    /// </summary>
    public static readonly ImmutableArray<string> Names =
        ["music", "speaker", "home", "play", "video", "trophy", "collection", "star", "close", "mute", "gear"];

    private static readonly Toon Ink = new(Color4.White, Palette.SnowShade, Color4.Hex("#1B2A4A"), 0.12f, false, 1f);

    /// <summary>
    /// An index without a case, such as 11 or -1, doesn't throw but draws the mute stroke, so a new
    /// name needs a new case as well.
    /// </summary>
    public static void Paint(PaintCanvas c, int index)
    {
        c.LineWidth = 3.5f;
        switch (index)
        {
            case 0: Music(c); break;
            case 1: Speaker(c); break;
            case 2: Home(c); break;
            case 3: c.Draw(new Offset<Polygon>(new Polygon([new(-14, 20), new(22, 0), new(-14, -20)]), 6f), Ink); break;
            case 4: Video(c); break;
            case 5: Trophy(c); break;
            case 6: Hanger(c); break;
            case 7: c.Draw(ShapeKit.SoftStar(new Vector2(0, -1), 29f, 13f, 4f), Ink with { Fill = Color4.Hex("#FFE66D"), Shade = Color4.Hex("#F2B631") }); break;
            case 8:
                // Joined first, the two bars get one outline round the whole cross; drawn singly,
                // the second bar's outline would cut across the first.
                c.Draw(new Union<Capsule, Capsule>(new Capsule(new(-17, -17), new(17, 17), 7.5f), new Capsule(new(-17, 17), new(17, -17), 7.5f)), Ink);
                break;
            case 10: Gear(c); break;
            default:
                // Only the red diagonal bar is painted, with no speaker or note beneath it.
                c.Draw(new Capsule(new(-22, -22), new(22, 22), 5f), Ink with { Fill = Color4.Hex("#E63946"), Shade = Color4.Hex("#B8243A") });
                break;
        }
    }

    private static void Music(PaintCanvas c)
    {
        var shape = new Union<Union<Polygon, Capsule>, Capsule>(
            new Union<Polygon, Capsule>(new Polygon([new(-8, 22), new(20, 28), new(20, 19), new(-8, 13)]), new Capsule(new(-8, 20), new(-8, -14), 3.5f)),
            new Capsule(new(20, 26), new(20, -8), 3.5f));
        c.Draw(shape, Ink);
        // The pivot equals the ellipse's centre, so the note head tilts by 0.35 radians (about 20
        // degrees) in place. Move one without the other and the head swings away from its stem.
        using (c.Push(new Vector2(-14, -16), 0.35f))
        {
            c.Draw(new Ellipse(new Vector2(-14, -16), new Vector2(9.5f, 7)), Ink);
        }

        using (c.Push(new Vector2(14, -10), 0.35f))
        {
            c.Draw(new Ellipse(new Vector2(14, -10), new Vector2(9.5f, 7)), Ink);
        }
    }

    private static void Speaker(PaintCanvas c)
    {
        c.Draw(new Offset<Polygon>(new Polygon([new(-24, 8), new(-12, 8), new(4, 20), new(4, -20), new(-12, -8), new(-24, -8)]), 3f), Ink);
        c.Draw(new Arc(new Vector2(4, 0), 12f, -0.8f, 0.8f, 3.5f), Ink);
        c.Draw(new Arc(new Vector2(4, 0), 22f, -0.85f, 0.85f, 3.5f), Ink);
    }

    // A house: "back to the menu".
    private static void Home(PaintCanvas c)
    {
        var house = new Union<Offset<Polygon>, RoundRect>(
            new Offset<Polygon>(new Polygon([new(-25, 2), new(0, 24), new(25, 2)]), 2.5f),
            new RoundRect(new Vector2(0, -10), new Vector2(16, 14), 3f));
        c.Draw(house, Ink);
        c.Fill(new RoundRect(new Vector2(0, -15), new Vector2(5, 9), 2f), Color4.Hex("#1B2A4A"));
    }

    // A cog: "settings". Eight flat-topped teeth round a wheel with a hole in the middle.
    private static void Gear(PaintCanvas c)
    {
        const int teeth = 8;
        var points = new Vector2[teeth * 4];
        for (var i = 0; i < teeth; i++)
        {
            var mid = i * MathF.Tau / teeth;
            // Each tooth has four corners, root, tip, tip, root, in rising angle so the polygon
            // never crosses itself. Teeth stand 0.785 apart and span 0.72, leaving a gap of about
            // 0.065 at the root. For tooth 1, corner 1 goes to slot 5 at angle 0.585 and radius
            // 27, about (22.5, 14.9).
            ReadOnlySpan<(float Angle, float Radius)> outline = [(-0.36f, 19f), (-0.2f, 27f), (0.2f, 27f), (0.36f, 19f)];
            for (var k = 0; k < 4; k++)
            {
                var a = mid + outline[k].Angle;
                points[i * 4 + k] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * outline[k].Radius;
            }
        }
        c.Draw(new Offset<Polygon>(new Polygon(points), 1.5f), Ink);
        // The hole is not cut out but painted in the outline's navy, so nothing behind the icon
        // shows through it.
        c.Fill(new Ellipse(Vector2.Zero, new Vector2(8f, 8f)), Color4.Hex("#1B2A4A"));
    }

    private static void Video(PaintCanvas c)
    {
        c.Draw(new Union<RoundRect, Offset<Polygon>>(
            new RoundRect(new Vector2(-6, 0), new Vector2(18, 15), 6f),
            new Offset<Polygon>(new Polygon([new(10, 2), new(26, 12), new(26, -12), new(10, -2)]), 2f)), Ink);
        c.Fill(new Offset<Polygon>(new Polygon([new(-11, 7), new(0, 0), new(-11, -7)]), 1.5f), Color4.Hex("#E63946"));
    }

    private static void Trophy(PaintCanvas c)
    {
        var gold = Ink with { Fill = Color4.Hex("#FFD45C"), Shade = Color4.Hex("#E0A030") };
        // Handles come before the cup, which then covers their inner ends.
        c.Draw(new Arc(new Vector2(-16, 10), 8f, 1.4f, 4.9f, 3f), gold);
        c.Draw(new Arc(new Vector2(16, 10), 8f, -1.75f, 1.75f, 3f), gold);
        // The rectangle keeps the tall ellipse only between -7 and 23, which gives the cup its
        // flat rim and curved sides.
        var cup = new Intersect<Ellipse, RoundRect>(new Ellipse(new Vector2(0, 18), new Vector2(17, 28)), new RoundRect(new Vector2(0, 8), new Vector2(20, 15), 0));
        c.Draw(new Union<Intersect<Ellipse, RoundRect>, RoundRect>(cup, new RoundRect(new Vector2(0, -10), new Vector2(4, 8), 2)), gold);
        c.Draw(new RoundRect(new Vector2(0, -21), new Vector2(14, 5), 3f), gold);
    }

    private static void Hanger(PaintCanvas c)
    {
        // The arc runs from lower right over the top to the left, leaving the hook open at lower
        // left. Its lower end is hidden by the frame drawn next.
        c.Draw(new Arc(new Vector2(0, 16), 6f, -1.3f, MathF.PI, 3.2f), Ink);
        var frame = new Union<Union<Capsule, Capsule>, Capsule>(
            new Union<Capsule, Capsule>(new Capsule(new(0, 9), new(-26, -12), 4f), new Capsule(new(0, 9), new(26, -12), 4f)),
            new Capsule(new(-26, -12), new(26, -12), 4f));
        c.Draw(frame, Ink);
    }
}
