/*
 * Builds each picture by layering shapes from back to front, so the order of the draw calls
 * decides what hides what. Piece turns one colour into a fabric tone and hands it to Hat, Coat or
 * Legs. The portrait and both reindeer pictures paint a medal first, then a figure on a separate
 * blank canvas, where it can be cut or recoloured without touching the medal, and composite the
 * two.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the collection screen's pictures: clothing pieces (hat, coat, trousers with boots) in each
/// costume colour, the costume portraits and the covers over what is still locked. 1 unit across, centred.</summary>
public static class CollectionPainter
{
    private static readonly Color4 CoverDisc = Color4.Hex("#34405A");
    private static readonly Color4 Silhouette = Color4.Hex("#1E2840");

    /// <summary>Where a piece's emblem label sits: the lower right corner, clear of the piece's middle.</summary>
    public static readonly Vector2 PieceLabelCentre = new(0.32f, -0.3f);
    /// <summary>
    /// With its centre at (0.32, -0.3), the label spans 0.15 to 0.49 across and -0.47 to -0.13
    /// down, just inside the half unit the picture has on each side.
    /// </summary>
    public const float PieceLabelRadius = 0.17f;

    /// <summary>
    /// Piece 0 is the hat and 1 the coat; every other number, negative ones too, gives the
    /// trousers. The line width set here stays on the canvas afterwards.
    /// </summary>
    public static void Piece(PaintCanvas c, Color4 colour, int piece)
    {
        c.LineWidth = 0.03f;
        var fabric = Toon.Of(colour);
        switch (piece)
        {
            case 0: Hat(c, fabric); break;
            case 1: Coat(c, fabric); break;
            default: Legs(c, fabric); break;
        }
    }

    /// <summary>A costume's bust on a medal, for the wardrobe.</summary>
    public static void Portrait(PaintCanvas c, Color4 coat)
    {
        AchievementPainter.Medal(c, Color4.Hex("#2B4A7E"));
        using var inner = c.Blank();
        // The scale comes first in the product, so the shift is in medal units and isn't enlarged:
        // a point at height 0.2 lands at 0.2 * 1.45 - 0.06 = 0.23.
        using (inner.Push(Matrix3x2.CreateScale(1.45f) * Matrix3x2.CreateTranslation(0, -0.06f)))
        {
            ThrowerPainter.PaintBust(inner, coat);
        }

        // The rectangle reaches from -1.2 up to -0.2, so only below -0.2 is the bust trimmed to
        // the medal's inner circle. Higher up it may overlap the rim.
        inner.Erase(new Subtract<RoundRect, Circle>(new RoundRect(new Vector2(0, -0.7f), new Vector2(1, 0.5f), 0), new Circle(Vector2.Zero, AchievementPainter.Radius - 0.05f)));
        c.Composite(inner);
    }

    /// <summary>The reindeer on a medal, the size of its cover, so the cover hides it whole until it is won.</summary>
    public static void ReindeerMedal(PaintCanvas c)
    {
        AchievementPainter.Medal(c, Color4.Hex("#2B4A7E"));
        using var head = c.Blank();
        // ReindeerCover places its head with these same numbers. Change both together, or the
        // silhouette no longer lies over this head.
        using (head.Push(Matrix3x2.CreateScale(1.05f) * Matrix3x2.CreateTranslation(-0.03f, -0.07f)))
        {
            ReindeerPainter.PaintHead(head);
        }

        // Unlike the cut in Portrait, this rectangle spans the whole medal, so the head is trimmed
        // to the inner circle all the way round.
        head.Erase(new Subtract<RoundRect, Circle>(new RoundRect(Vector2.Zero, new Vector2(1, 1), 0), new Circle(Vector2.Zero, AchievementPainter.Radius - 0.05f)));
        c.Composite(head);
    }

    /// <summary>The cover over an achievement not held yet: a dark medal with a padlock.</summary>
    public static void Lock(PaintCanvas c)
    {
        AchievementPainter.Medal(c, CoverDisc);
        SymbolPainter.Padlock(c, new Vector2(0, 0.02f), 1.15f);
    }

    /// <summary>The cover over the reindeer: its silhouette on a dark medal, with a padlock.</summary>
    public static void ReindeerCover(PaintCanvas c)
    {
        AchievementPainter.Medal(c, CoverDisc);
        using var head = c.Blank();
        using (head.Push(Matrix3x2.CreateScale(1.05f) * Matrix3x2.CreateTranslation(-0.03f, -0.07f)))
        {
            ReindeerPainter.PaintHead(head);
        }

        // Recolouring happens before the composite and on the head's own canvas, so the disc keeps
        // its colour; the padlock follows on the main canvas and stays on top.
        head.Monochrome(Silhouette, 0.25f);
        c.Composite(head);
        SymbolPainter.Padlock(c, new Vector2(0.2f, -0.2f), 0.6f);
    }

    private static void Hat(PaintCanvas c, Toon fabric)
    {
        using (c.Push(Matrix3x2.CreateScale(1.55f) * Matrix3x2.CreateTranslation(0.06f, -0.2f)))
        {
            // The outline climbs the left side to the drooping tip at (-0.21, 0.19) and returns
            // over the crown. The bobble then covers that tip, and the brim, drawn last, covers
            // the open base.
            var cone = new Polygon(
            [
                new(-0.17f, 0.0f), new(-0.15f, 0.12f), new(-0.07f, 0.22f), new(-0.21f, 0.19f),
                new(-0.04f, 0.28f), new(0.07f, 0.21f), new(0.17f, 0.02f),
            ]);
            c.Draw(new Offset<Polygon>(cone, 0.02f), fabric);
            c.Draw(new Circle(new Vector2(-0.22f, 0.18f), 0.055f), Palette.FurTrim.Shiny());
            c.Draw(new Capsule(new Vector2(-0.18f, 0.0f), new Vector2(0.18f, 0.01f), 0.052f), Palette.FurTrim);
        }
    }

    private static void Coat(PaintCanvas c, Toon fabric)
    {
        // Sleeves go first so the body hides their shoulder ends, and they take the fabric's shade
        // as their fill to sit visibly behind it.
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = new Vector2(side * 0.19f, 0.14f);
            var cuff = new Vector2(side * 0.32f, -0.12f);
            c.Draw(new Capsule(shoulder, cuff, 0.075f, 0.065f), fabric with { Fill = fabric.Shade, Shade = Tones.Darken(fabric.Shade, 0.1f) });
            c.Draw(new Circle(cuff, 0.065f), Palette.FurTrim);
        }

        var body = new SmoothUnion<Ellipse, RoundRect>(
            new Ellipse(new Vector2(0, -0.06f), new Vector2(0.28f, 0.22f)),
            new RoundRect(new Vector2(0, 0.12f), new Vector2(0.2f, 0.1f), 0.09f), 0.07f);
        c.Draw(body, fabric);
        c.Draw(new Capsule(new Vector2(-0.16f, 0.22f), new Vector2(0.16f, 0.22f), 0.05f), Palette.FurTrim);
        c.Draw(new Capsule(new Vector2(0f, 0.18f), new Vector2(0f, -0.24f), 0.04f), Palette.FurTrim);
        // The belt's rectangle is far wider than the coat; intersecting it with the body makes its
        // ends follow the coat's outline. It comes after the front fur strip so that it crosses
        // over it.
        c.Draw(new Intersect<SmoothUnion<Ellipse, RoundRect>, RoundRect>(body, new RoundRect(new Vector2(0, -0.05f), new Vector2(0.5f, 0.045f), 0f)), Toon.Of(Palette.Belt).Depth(0.3f));
        c.Draw(new RoundRect(new Vector2(0, -0.05f), new Vector2(0.065f, 0.06f), 0.018f), Toon.Of(Palette.Buckle).Shiny());
        c.Draw(new RoundRect(new Vector2(0, -0.05f), new Vector2(0.027f, 0.025f), 0.008f), Toon.Of(Palette.Belt).Flat().Thin(0.5f));
        c.Draw(new Capsule(new Vector2(-0.25f, -0.27f), new Vector2(0.25f, -0.27f), 0.055f), Palette.FurTrim);
    }

    private static void Legs(PaintCanvas c, Toon fabric)
    {
        var boot = Toon.Of(Color4.Hex("#2B2B2B"));
        foreach (var side in new[] { -1f, 1f })
        {
            c.Draw(new Capsule(new Vector2(side * 0.1f, 0.2f), new Vector2(side * 0.13f, -0.12f), 0.1f, 0.085f), fabric);
        }

        c.Draw(new RoundRect(new Vector2(0, 0.24f), new Vector2(0.21f, 0.07f), 0.05f), fabric);
        c.Draw(new RoundRect(new Vector2(0, 0.29f), new Vector2(0.22f, 0.03f), 0.02f), Toon.Of(Palette.Belt).Depth(0.3f));
        // Boots need their own loop after the trousers: the legs end near -0.205 and the boot
        // shafts start at -0.14, so the boots cover the leg ends and the fur cuff hides the join.
        foreach (var side in new[] { -1f, 1f })
        {
            var foot = new Vector2(side * 0.14f, -0.28f);
            c.Draw(new Union<RoundRect, Ellipse>(
                new RoundRect(foot + new Vector2(0, 0.07f), new Vector2(0.085f, 0.07f), 0.03f),
                new Ellipse(foot + new Vector2(side * 0.04f, -0.01f), new Vector2(0.12f, 0.06f))), boot.Shiny());
            c.Draw(new Capsule(foot + new Vector2(-0.09f, 0.14f), foot + new Vector2(0.09f, 0.14f), 0.04f), Palette.FurTrim);
        }
    }
}
