using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints a wrapped present seen from the front: a box with a lid, a cross of ribbon in a light tint of
/// the paper and a big bow on top. 0.9 units tall at scale 1, pivot at the bottom centre.</summary>
public static class PresentPainter
{
    public const float Height = 0.9f;

    /// <summary>The label's centre and radius on the box, in the present's own units.</summary>
    public static readonly Vector2 LabelCentre = new(0, 0.29f);
    public const float LabelRadius = 0.16f;

    /// <param name="emblem">The colour index whose emblem the present carries on a label pinned to its ribbon,
    /// or -1 for a plain present.</param>
    /// <param name="labelScale">The label's size against the usual: small pictures take a bigger one.</param>
    public static void Paint(PaintCanvas c, Color4 paper, bool dots = true, float lineWidth = 0.03f, int emblem = -1, float labelScale = 1f)
    {
        c.LineWidth = lineWidth;
        var wrap = Toon.Of(paper);
        var ribbon = Ribbon(paper);

        var box = new RoundRect(new Vector2(0, 0.3f), new Vector2(0.36f, 0.3f), 0.05f);
        c.Draw(box, wrap);
        if (dots)
        {
            var dot = Tones.Lighten(paper, 0.3f).WithAlpha(0.8f);
            foreach (var (x, y) in new[] { (-0.22f, 0.46f), (-0.25f, 0.15f), (-0.13f, 0.3f), (0.16f, 0.44f), (0.24f, 0.2f), (0.13f, 0.1f) })
            {
                // A dot the label would half cover is left out, so none peeks from under its rim.
                if (emblem >= 0 && Vector2.Distance(new Vector2(x, y), LabelCentre) < LabelRadius + 0.05f) continue;
                c.Fill(new Intersect<Circle, Offset<RoundRect>>(new Circle(new Vector2(x, y), 0.035f), new Offset<RoundRect>(box, -0.03f)), dot);
            }
        }

        var inside = new Offset<RoundRect>(box, -0.012f);
        c.Draw(new Intersect<RoundRect, Offset<RoundRect>>(new RoundRect(new Vector2(0, 0.3f), new Vector2(0.07f, 0.4f), 0f), inside), ribbon.Depth(0.3f));

        var lid = new RoundRect(new Vector2(0, 0.62f), new Vector2(0.41f, 0.085f), 0.04f);
        c.Draw(lid, wrap.Depth(0.3f));
        c.Draw(new Intersect<RoundRect, Offset<RoundRect>>(new RoundRect(new Vector2(0, 0.62f), new Vector2(0.075f, 0.2f), 0f), new Offset<RoundRect>(lid, -0.012f)), ribbon.Depth(0.3f));
        Bow(c, ribbon, new Vector2(0, 0.72f));
        if (emblem >= 0) EmblemPainter.Label(c, emblem, paper, LabelCentre, LabelRadius * labelScale);
    }

    /// <summary>The ribbon: white for deep colours, a pale tint of the paper for the light ones.</summary>
    public static Toon Ribbon(Color4 paper)
    {
        var tint = Tones.Lighten(paper, 0.82f);
        return new Toon(tint, Tones.Mix(tint, paper, 0.35f), Tones.Line(paper));
    }

    public static void Bow(PaintCanvas c, Toon ribbon, Vector2 knot, float size = 1f)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            c.Draw(new Capsule(knot, knot + new Vector2(side * 0.075f, -0.1f) * size, 0.04f * size, 0.03f * size), ribbon);
        }

        foreach (var side in new[] { -1f, 1f })
        {
            // A loop is a teardrop from the knot outward, with a shaded fold where it turns back.
            var tip = knot + new Vector2(side * 0.2f, 0.09f) * size;
            var loop = new Capsule(knot + new Vector2(side * 0.03f, 0.01f) * size, tip, 0.035f * size, 0.085f * size);
            c.Draw(loop, ribbon);
            c.Fill(new Intersect<Capsule, Offset<Capsule>>(
                new Capsule(knot + new Vector2(side * 0.06f, 0.0f) * size, tip + new Vector2(-side * 0.01f, -0.01f) * size, 0.012f * size, 0.04f * size),
                new Offset<Capsule>(loop, -0.02f * size)), ribbon.Shade);
        }

        c.Draw(new RoundRect(knot + new Vector2(0, 0.012f) * size, new Vector2(0.058f, 0.052f) * size, 0.04f * size), ribbon.Shiny());
    }
}
