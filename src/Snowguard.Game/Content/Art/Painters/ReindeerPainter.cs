/*
 * Draws the reindeer on a PaintCanvas as layered shapes from far to near, so the order of calls
 * decides what hides what. Paint goes from ground shadow and far legs through tail, body and near
 * legs to the neck, collar and head; PaintHead reuses the same Head in its resting frame. The
 * frame number makes small changes to tail, head height, ear and eye, and nothing is remembered
 * between calls. Coordinates have y pointing up, and the body is lowered by a push while the legs
 * allow for that drop themselves.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the reindeer: a round, short-legged fawn with a shiny red nose and a bell collar, facing
/// right with its hooves at the origin, about 1 unit tall with the antlers.</summary>
public static class ReindeerPainter
{
    /// <summary>
    /// Frame 0 is the resting pose, 1 dips the head and wags the tail, 2 lifts the head and raises
    /// the ear, and 3 shuts the eye. A number outside 0 to 3 falls through to the resting pose.
    /// </summary>
    public const int Frames = 4;
    /// <summary>
    /// Distance by which the parts above the legs are lowered. LegPair is drawn outside that push
    /// and subtracts Drop from its upper end only, so a change here shortens the legs and leaves
    /// the hooves on the ground.
    /// </summary>
    private const float Drop = 0.07f;

    private static readonly Toon Fur = new(Color4.Hex("#A5683F"), Color4.Hex("#7E4B2B"), Color4.Hex("#4A2A1A"));
    /// <summary>
    /// Shares its outline colour with Fur and darkens the other two, so the far legs and far ear
    /// recede while the line stays even.
    /// </summary>
    private static readonly Toon FarFur = new(Color4.Hex("#8A5533"), Color4.Hex("#6C3F24"), Color4.Hex("#4A2A1A"));
    private static readonly Toon Cream = new(Color4.Hex("#F4E2C4"), Color4.Hex("#DCC29C"), Color4.Hex("#8A6443"));
    private static readonly Toon Hoof = Toon.Of("#4A3426");
    private static readonly Toon Antler = new(Color4.Hex("#E6C790"), Color4.Hex("#BE9A62"), Color4.Hex("#6E5432"));
    private static readonly Toon Nose = new(Color4.Hex("#E63946"), Color4.Hex("#B8243A"), Color4.Hex("#6E1424"), 0.14f, true);
    private static readonly Color4 EarPink = Color4.Hex("#F2A7A0");
    private static readonly Color4 EyeInk = Color4.Hex("#2A1C18");

    public static void Paint(PaintCanvas c, int frame)
    {
        c.LineWidth = 0.026f;
        var headBob = frame switch { 1 => -0.012f, 2 => 0.008f, _ => 0f };
        c.Glow(new Ellipse(new Vector2(-0.03f, 0.015f), new Vector2(0.38f, 0.035f)), Palette.SnowDeep.WithAlpha(0.55f), 0.05f);

        // The far legs come before the body so that it covers their tops. The near legs stand 0.08
        // further left, which keeps all four visible.
        foreach (var x in new[] { -0.17f, 0.2f }) LegPair(c, x, FarFur);

        // Everything above the short legs sits a little low, which makes the reindeer round and young.
        using (c.Push(Matrix3x2.CreateTranslation(0, -Drop)))
        {
            Tail(c, frame);
            var body = new Ellipse(new Vector2(-0.04f, 0.37f), new Vector2(0.31f, 0.175f));
            c.Draw(body, Fur);
            // The cream ellipse reaches down to 0.17 but the body ends at 0.195, so it is clipped
            // to the body shrunk by 0.03. That also keeps it off the body's outline.
            c.Fill(new Intersect<Ellipse, Offset<Ellipse>>(new Ellipse(new Vector2(0.0f, 0.27f), new Vector2(0.22f, 0.1f)), new Offset<Ellipse>(body, -0.03f)), Cream.Fill);
        }

        foreach (var x in new[] { -0.25f, 0.12f }) LegPair(c, x, Fur);
        using (c.Push(Matrix3x2.CreateTranslation(0, -Drop)))
        {
            // Only the upper end follows the bob, so the neck stretches or shortens while its base
            // stays in the body.
            c.Draw(new Capsule(new Vector2(0.12f, 0.42f), new Vector2(0.22f, 0.62f + headBob), 0.1f, 0.085f), Fur);
            Collar(c, headBob);
            using (c.Push(Matrix3x2.CreateTranslation(0, headBob)))
            {
                Head(c, frame);
            }
        }
    }

    /// <summary>The head alone with its antlers, centred on the face, for covers and icons.</summary>
    public static void PaintHead(PaintCanvas c)
    {
        c.LineWidth = 0.026f;
        // The face centre is (0.25, 0.72) in Head, so this shift puts it at (0, -0.06), a little
        // low to leave room for the antlers.
        using (c.Push(Matrix3x2.CreateTranslation(-0.25f, -0.78f)))
        {
            Head(c, 0);
        }
    }

    private static void LegPair(PaintCanvas c, float x, Toon fur)
    {
        // The upper end sits at 0.3 - 0.07 = 0.23, level with the lowered body.
        c.Draw(new Capsule(new Vector2(x, 0.3f - Drop), new Vector2(x + 0.01f, 0.07f), 0.055f, 0.046f), fur);
        c.Draw(new RoundRect(new Vector2(x + 0.015f, 0.04f), new Vector2(0.05f, 0.04f), 0.02f), Hoof.Depth(0.2f));
    }

    private static void Tail(PaintCanvas c, int frame)
    {
        var wag = frame == 1 ? 0.25f : frame == 3 ? -0.1f : 0f;
        var root = new Vector2(-0.32f, 0.45f);
        // The ellipse is placed relative to root in unturned coordinates, and the push swings it
        // about root.
        using (c.Push(root, 0.5f + wag))
        {
            c.Draw(new Ellipse(root + new Vector2(-0.04f, 0), new Vector2(0.07f, 0.045f)), Cream);
        }
    }

    private static void Collar(PaintCanvas c, float headBob)
    {
        var red = Toon.Of("#C0392B");
        // The collar moves by half the bob, as it sits midway between the fixed neck base and the
        // moving head: a dip of 0.012 lowers it 0.006. It is drawn outside the head's push, so it
        // adds the bob itself.
        c.Draw(new Capsule(new Vector2(0.07f, 0.55f + headBob * 0.5f), new Vector2(0.29f, 0.5f + headBob * 0.5f), 0.03f), red);
        var bell = new Vector2(0.2f, 0.47f + headBob * 0.5f);
        c.Draw(new Circle(bell, 0.048f), Toon.Of(Palette.Buckle).Shiny());
        c.Fill(new Capsule(bell + new Vector2(-0.02f, -0.012f), bell + new Vector2(0.02f, -0.012f), 0.006f), Color4.Hex("#7A5A1A"));
    }

    private static void Head(PaintCanvas c, int frame)
    {
        var h = new Vector2(0.25f, 0.72f);
        // The far antler goes behind the skull, shifted right and using the shade colour as its
        // fill; the near one is drawn after the skull.
        Antlers(c, h, Antler with { Fill = Antler.Shade, Shade = Tones.Darken(Antler.Shade, 0.15f) }, 1f, new Vector2(0.09f, 0f));
        Ear(c, h + new Vector2(0.1f, 0.12f), -0.5f, FarFur);
        c.Draw(new Circle(h, 0.17f), Fur);
        Antlers(c, h, Antler, -1f, Vector2.Zero);
        Ear(c, h + new Vector2(-0.13f, 0.1f), frame == 2 ? 0.9f : 0.55f, Fur);

        c.Draw(new Ellipse(h + new Vector2(0.12f, -0.07f), new Vector2(0.11f, 0.08f)), Cream);
        c.Glow(new Circle(h + new Vector2(-0.02f, -0.05f), 0.018f), Color4.Hex("#F28B82").WithAlpha(0.6f), 0.03f);
        if (frame == 3)
        {
            // The angles run through the lower half of the circle, giving a closed lid that curves
            // downward.
            c.Fill(new Arc(h + new Vector2(0.06f, 0.04f), 0.03f, MathF.PI * 1.1f, MathF.PI * 1.9f, 0.008f), EyeInk);
        }
        else
        {
            c.Fill(new Ellipse(h + new Vector2(0.06f, 0.03f), new Vector2(0.033f, 0.042f)), EyeInk);
            c.Fill(new Circle(h + new Vector2(0.07f, 0.045f), 0.013f), Color4.White);
            c.Fill(new Circle(h + new Vector2(0.05f, 0.012f), 0.006f), Color4.White);
        }

        var nose = h + new Vector2(0.205f, -0.045f);
        c.Glow(new Circle(nose, 0.03f), Color4.Hex("#FF5A5F").WithAlpha(0.45f), 0.06f);
        c.Draw(new Circle(nose, 0.05f), Nose);
        c.Fill(new Arc(h + new Vector2(0.14f, -0.11f), 0.03f, MathF.PI * 1.2f, MathF.PI * 1.8f, 0.007f), Color4.Hex("#6B4430"));
    }

    private static void Ear(PaintCanvas c, Vector2 at, float tilt, Toon fur)
    {
        using (c.Push(at, tilt))
        {
            c.Draw(new Ellipse(at, new Vector2(0.085f, 0.04f)), fur);
            c.Fill(new Ellipse(at + new Vector2(-0.005f, 0.0f), new Vector2(0.05f, 0.018f)), EarPink);
        }
    }

    /// <summary>
    /// Builds one antler from a main stem and two tines. A side of -1 leans it back and 1 leans it
    /// forward; the tines leave the stem at 45% and 75% of its length, the second crossing to the
    /// opposite side.
    /// </summary>
    private static void Antlers(PaintCanvas c, Vector2 h, Toon bone, float side, Vector2 shift)
    {
        var root = h + new Vector2(side * 0.05f, 0.13f) + shift;
        var tip = root + new Vector2(side * 0.07f, 0.2f);
        c.Draw(new Capsule(root, tip, 0.026f, 0.02f), bone);
        var mid = Vector2.Lerp(root, tip, 0.45f);
        c.Draw(new Capsule(mid, mid + new Vector2(side * 0.09f, 0.05f), 0.02f, 0.016f), bone);
        c.Draw(new Capsule(Vector2.Lerp(root, tip, 0.75f), tip + new Vector2(-side * 0.06f, 0.02f), 0.018f, 0.014f), bone);
    }
}
