using System.Collections.Immutable;
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>One emblem per present colour, so a present (and a clothing piece of the same colour) reads by its
/// shape as well as its colour: a heart for red, a snowflake for blue, a fir tree for green, a crescent moon for
/// purple and a star for gold. Each sits on a round paper label pinned to the ribbon, printed in a deep tone of the
/// paper it belongs to. The shapes differ in outline (lobes, thin arms, tiers, a hollow curve, points), so they stay
/// apart where the colours run together.</summary>
public static class EmblemPainter
{
    /// <summary>The emblems this painter knows, by the names the present colours give them.</summary>
    public static readonly ImmutableArray<string> Shapes = ["heart", "snowflake", "tree", "moon", "star"];

    /// <summary>The label's paper: a warm white that stands apart from every present colour.</summary>
    public static readonly Color4 LabelPaper = Color4.Hex("#FFF7E6");

    /// <summary>The emblem of present colour <paramref name="colour"/> in one ink, fitting a circle of
    /// <paramref name="r"/> around <paramref name="at"/>.</summary>
    public static void Emblem(PaintCanvas c, int colour, Vector2 at, float r, Color4 ink)
    {
        switch (PresentColours.All[colour].Emblem)
        {
            case "heart": Heart(c, at, r, ink); break;
            case "snowflake": SymbolPainter.Snowflake(c, at + new Vector2(0, 0.02f * r), r * 0.92f, ink, r * 0.11f); break;
            case "tree": Tree(c, at, r, ink); break;
            case "moon": Moon(c, at, r, ink); break;
            case "star": c.Fill(ShapeKit.SoftStar(at + new Vector2(0, -0.06f * r), r, r * 0.46f, r * 0.1f), ink); break;
            default: throw new ArgumentOutOfRangeException(nameof(colour), colour, $"no emblem shape {PresentColours.All[colour].Emblem}");
        }
    }

    /// <summary>The ink an emblem is printed in on <paramref name="paper"/>'s label: a deep tone of that paper.</summary>
    public static Color4 Ink(Color4 paper) => Tones.Mix(Tones.Line(paper), paper, 0.25f);

    /// <summary>A round label of radius <paramref name="radius"/> with the emblem of colour
    /// <paramref name="colour"/>, rimmed in the paper's own line colour.</summary>
    public static void Label(PaintCanvas c, int colour, Color4 paper, Vector2 at, float radius)
    {
        var label = new Toon(LabelPaper, Tones.Mix(LabelPaper, Palette.SnowShade, 0.6f), Tones.Line(paper), 0.12f);
        c.Draw(new Circle(at, radius), label);
        Emblem(c, colour, at, radius * 0.68f, Ink(paper));
    }

    private static void Heart(PaintCanvas c, Vector2 at, float r, Color4 ink)
    {
        var lobes = new Union<Circle, Circle>(
            new Circle(at + new Vector2(-0.45f, 0.3f) * r, 0.5f * r),
            new Circle(at + new Vector2(0.45f, 0.3f) * r, 0.5f * r));
        var point = new Polygon([
            at + new Vector2(-0.9f, 0.18f) * r, at + new Vector2(0, -0.92f) * r, at + new Vector2(0.9f, 0.18f) * r, at + new Vector2(0, 0.3f) * r,
        ]);
        c.Fill(new SmoothUnion<Union<Circle, Circle>, Polygon>(lobes, point, 0.12f * r), ink);
    }

    private static void Tree(PaintCanvas c, Vector2 at, float r, Color4 ink)
    {
        Polygon Tier(float top, float bottom, float half) => new([
            at + new Vector2(0, top) * r, at + new Vector2(-half, bottom) * r, at + new Vector2(half, bottom) * r,
        ]);
        c.Fill(new Offset<Polygon>(Tier(0.95f, 0.25f, 0.42f), 0.04f * r), ink);
        c.Fill(new Offset<Polygon>(Tier(0.55f, -0.2f, 0.62f), 0.04f * r), ink);
        c.Fill(new Offset<Polygon>(Tier(0.12f, -0.62f, 0.82f), 0.04f * r), ink);
        c.Fill(new RoundRect(at + new Vector2(0, -0.76f) * r, new Vector2(0.16f, 0.2f) * r, 0.04f * r), ink);
    }

    private static void Moon(PaintCanvas c, Vector2 at, float r, Color4 ink)
    {
        var crescent = new Subtract<Circle, Circle>(
            new Circle(at + new Vector2(-0.1f, 0f) * r, 0.88f * r),
            new Circle(at + new Vector2(0.32f, 0.24f) * r, 0.7f * r));
        c.Fill(crescent, ink);
        c.Fill(ShapeKit.SoftStar(at + new Vector2(0.5f, -0.42f) * r, 0.3f * r, 0.13f * r, 0.03f * r), ink);
    }
}
