/*
 * Layers the picture from back to front: two glows, both wings, the present and last the sparkles.
 * The wings come before the present so that the box hides their inner ends.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the free-present offer: a golden present on little white wings inside a warm glow, so it
/// reads as a gift flying by. About 1.2 units across, centred.</summary>
public static class OfferPainter
{
    public static void Paint(PaintCanvas c)
    {
        c.Glow(new Circle(new Vector2(0, 0.02f), 0.35f), Color4.Hex("#FFE08A").WithAlpha(0.55f), 0.4f);
        c.Glow(new Circle(new Vector2(0, 0.02f), 0.1f), Color4.White.WithAlpha(0.35f), 0.3f);
        c.LineWidth = 0.022f;
        foreach (var side in new[] { -1f, 1f }) Wing(c, side);

        const float k = 0.72f;
        // The present's pivot is at its bottom, so it is lowered after scaling: 0.9 * 0.72 = 0.648
        // tall, it stands from -0.33 to about 0.32, nearly centred.
        using (c.Push(Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(0, -0.33f)))
        {
            PresentPainter.Paint(c, Palette.PresentGold, dots: true, lineWidth: 0.022f);
        }

        foreach (var (x, y, s) in new[] { (-0.45f, 0.5f, 0.07f), (0.55f, 0.48f, 0.055f), (0.45f, -0.4f, 0.05f), (-0.48f, -0.32f, 0.045f) })
        {
            c.Fill(new Offset<Polygon>(ShapeKit.Sparkle(new Vector2(x, y), s), 0.004f), Palette.Star);
        }
    }

    /// <summary>
    /// A side of -1 or 1 mirrors every x, so both wings come from one set of numbers.
    /// </summary>
    private static void Wing(PaintCanvas c, float side)
    {
        // Each entry holds x, y and a radius: four feathers along the top and three below,
        // shrinking towards the wing's tip.
        var feathers = new Vector3[]
        {
            new(side * 0.28f, 0.12f, 0.13f), new(side * 0.43f, 0.19f, 0.11f), new(side * 0.57f, 0.26f, 0.085f),
            new(side * 0.67f, 0.31f, 0.06f), new(side * 0.33f, -0.02f, 0.095f), new(side * 0.48f, 0.06f, 0.08f),
            new(side * 0.61f, 0.13f, 0.06f),
        };
        c.Draw(new Blob(feathers, 0.03f), Palette.FurTrim.Depth(0.22f));
        for (var i = 0; i < 3; i++)
        {
            var root = new Vector2(side * (0.36f + 0.12f * i), 0.14f + 0.05f * i);
            c.Fill(new Capsule(root, root + new Vector2(side * 0.05f, -0.11f), 0.008f), Palette.SnowShade);
        }
    }
}
