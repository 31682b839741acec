/*
 * Paints a troll's torso, rags and winter clothes, placed from the measurements in its TrollBuild.
 * TrollPainter.Paint calls Body between the two legs, Rags after the near leg, and WinterWear
 * after the head, since each layer must cover what came before. The kind number chooses the cut: 0
 * gets a short skirt of cloth, 1 a higher garment with patch and strap, 2 a low cloth and a sash.
 * Garments are made by intersecting simple shapes, so their edges follow the body or head.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>The trolls' bodies and what they wear: patched rags, and for the big troll's second look a knitted
/// hat and a striped scarf against the cold.</summary>
internal static class TrollOutfits
{
    private static readonly Toon Rag = Toon.Of(Palette.Rags);
    private static readonly Color4 Patch = Color4.Hex("#B39A8C");
    private static readonly Color4 Knit = Color4.Hex("#C0392B");
    private static readonly Color4 Stitch = Color4.Hex("#5D4037");

    public static void Body(PaintCanvas c, int kind, TrollBuild b, Toon skin)
    {
        if (kind == 2)
        {
            // A hulk: broad back rising into a hump, belly hanging forward.
            c.Draw(new SmoothUnion<Ellipse, Ellipse>(
                new Ellipse(b.BodyAt, b.BodyRadii),
                new Ellipse(b.BodyAt + new Vector2(-0.04f, 0.09f), new Vector2(0.16f, 0.12f)), 0.05f), skin);
            return;
        }

        // The second ellipse is the belly, moved forward and slightly down in proportion to the
        // radii, so it grows with the build.
        c.Draw(new SmoothUnion<Ellipse, Ellipse>(
            new Ellipse(b.BodyAt, b.BodyRadii),
            new Ellipse(b.BodyAt + new Vector2(b.BodyRadii.X * 0.3f, -b.BodyRadii.Y * 0.15f), b.BodyRadii * 0.8f), 0.03f), skin);
    }

    public static void Rags(PaintCanvas c, int kind, TrollBuild b)
    {
        var at = b.BodyAt;
        var r = b.BodyRadii;
        // Heights are fractions of the body's vertical radius below or above its centre. With
        // centre 0.3 and radius 0.1, kind 0 spans 0.245 to 0.29, kind 1 0.225 to 0.335 and kind 2
        // 0.215 to 0.265.
        var hemY = at.Y - r.Y * (kind switch { 0 => 0.55f, 2 => 0.85f, _ => 0.75f });
        var topY = kind switch { 1 => at.Y + r.Y * 0.35f, 2 => at.Y - r.Y * 0.35f, _ => at.Y - r.Y * 0.1f };
        var hem = Zigzag(at.X - r.X * 1.1f, at.X + r.X * 1.15f, hemY, topY, kind == 0 ? 4 : 6, r.Y * 0.22f);
        // The clipping ellipse is 1.08 times the body's width, so the cloth stands slightly proud
        // of the skin. It reaches 1.4 radii below the body's centre, lower than the hem, so the
        // teeth are not cut away.
        var cloth = new Intersect<Polygon, Offset<Ellipse>>(hem, new Offset<Ellipse>(new Ellipse(at + new Vector2(0, -r.Y * 0.2f), r * new Vector2(1.08f, 1.2f)), 0f));
        c.Draw(cloth, Rag);
        if (kind == 1)
        {
            var patch = at + new Vector2(r.X * 0.35f, -r.Y * 0.1f);
            c.Draw(new RoundRect(patch, new Vector2(0.032f, 0.028f), 0.008f), Toon.Of(Patch).Thin(0.5f));
            c.Fill(new Capsule(patch + new Vector2(-0.02f, 0.018f), patch + new Vector2(0.02f, -0.018f), 0.004f), Stitch);
            c.Fill(new Capsule(patch + new Vector2(-0.02f, -0.018f), patch + new Vector2(0.02f, 0.018f), 0.004f), Stitch);
            // The strap starts at 0.3 of the radius, just under the cloth's top edge at 0.35, so
            // the two join on their way to the shoulder.
            c.Draw(new Capsule(at + new Vector2(-r.X * 0.5f, r.Y * 0.3f), at + new Vector2(-r.X * 0.35f, r.Y * 1.05f), 0.022f), Rag);
        }

        if (kind == 2)
        {
            // The sash offsets are fixed lengths, not fractions of the build, so a change to this
            // kind's radii calls for checking them. The ellipse cuts the ends off near the body's
            // edge.
            var sash = new Intersect<Capsule, Ellipse>(
                new Capsule(at + new Vector2(-0.24f, 0.2f), at + new Vector2(0.22f, -0.06f), 0.035f),
                new Ellipse(at + new Vector2(-0.02f, 0.06f), r * new Vector2(1.0f, 1.25f)));
            c.Draw(sash, Rag);
        }
    }

    public static void WinterWear(PaintCanvas c, TrollBuild b)
    {
        var h = b.HeadAt;
        var r = b.HeadRadius;
        var knit = Toon.Of(Knit);
        var white = Palette.FurTrim;

        // Scarf: a striped band under the chin and a tail hanging down the back.
        var neck = h + new Vector2(-0.02f, -r * 0.92f);
        var tail = new Capsule(neck + new Vector2(-0.09f, 0f), neck + new Vector2(-0.15f, -0.14f), 0.034f, 0.038f);
        // The tail goes first so that the neck band covers where it begins.
        c.Draw(tail, knit);
        Stripes(c, tail, neck + new Vector2(-0.12f, -0.07f), new Vector2(0.05f, 0.015f), 2, new Vector2(0.02f, -0.05f));
        var band = new Capsule(neck + new Vector2(-0.11f, 0.01f), neck + new Vector2(0.11f, -0.01f), 0.042f);
        c.Draw(band, knit);
        Stripes(c, band, neck + new Vector2(-0.06f, 0f), new Vector2(0.014f, 0.06f), 3, new Vector2(0.06f, 0f));

        // Beanie: a knitted dome with white rings, a turned-up band and a pompom.
        var brim = h + new Vector2(-0.005f, r * 0.66f);
        // The rectangle's lower edge lies exactly at the brim, since its centre is r above and its
        // half height is r. What remains is the upper half of the ellipse, 0.85 r tall.
        var domeShape = new Intersect<Ellipse, RoundRect>(
            new Ellipse(brim, new Vector2(r * 0.92f, r * 0.85f)),
            new RoundRect(brim + new Vector2(0, r), new Vector2(r * 1.1f, r), 0f));
        c.Draw(domeShape, knit);
        Stripes(c, domeShape, brim + new Vector2(0, r * 0.42f), new Vector2(r * 1.1f, r * 0.09f), 2, new Vector2(0, r * 0.3f));
        // The white band covers the dome's straight cut edge.
        c.Draw(new Capsule(brim + new Vector2(-r * 1.02f, 0), brim + new Vector2(r * 1.02f, 0), r * 0.2f), white);
        c.Draw(new Circle(brim + new Vector2(-0.01f, r * 1.0f), r * 0.28f), white.Shiny());
    }

    /// <summary>White stripes painted only where they lie on the garment.</summary>
    private static void Stripes<T>(PaintCanvas c, T garment, Vector2 first, Vector2 half, int count, Vector2 step)
        where T : struct, IShape
    {
        // Shrinking the garment by 0.01 before clipping keeps the stripes off its outline.
        var inside = new Offset<T>(garment, -0.01f);
        for (var i = 0; i < count; i++)
        {
            c.Fill(new Intersect<RoundRect, Offset<T>>(new RoundRect(first + step * i, half, 0f), inside), Palette.SnowLit);
        }
    }

    /// <summary>
    /// Builds the cloth outline from a straight top and a hem of alternating high and low points.
    /// The teeth count must be above zero because it divides the width; 4 teeth give 9 hem points,
    /// of which 4 are low, and both ends are high.
    /// </summary>
    private static Polygon Zigzag(float left, float right, float hemY, float topY, int teeth, float depth)
    {
        var pts = new List<Vector2> { new(left, topY) };
        for (var i = 0; i <= teeth * 2; i++)
        {
            var x = left + (right - left) * i / (teeth * 2f);
            pts.Add(new Vector2(x, i % 2 == 0 ? hemY + depth * 0.5f : hemY - depth * 0.5f));
        }

        pts.Add(new Vector2(right, topY));
        // The points were gathered counter-clockwise; reversing them gives the clockwise order
        // that the hat cone and the troll ears also use.
        pts.Reverse();
        return new Polygon(pts.ToArray());
    }
}
