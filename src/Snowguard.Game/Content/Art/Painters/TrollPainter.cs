/*
 * Paints a troll of a given kind from its TrollBuild, either walking, carrying, or frozen in ice.
 * Paint turns the frame into an angle that drives stride, foot lift, arm swing and bob, then
 * layers far limbs, body, near leg, rags, head and near arm inside one lean about the feet. Frozen
 * runs Paint first and lays tint and ice over the result. CarryAnchor repeats the lean and bob
 * arithmetic of Paint without drawing, so the two must change together. Far limbs take the skin's
 * shade as their fill to set them back.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the trolls: mischievous green pests with big noses and yellow eyes, facing right with the
/// feet at the origin. A walk has four frames (two contacts, two passings with the body up); a carrying troll
/// leans back with both hands up where the present goes.</summary>
public static class TrollPainter
{
    /// <summary>
    /// Paint advances a quarter turn per frame, so four frames make one full walk cycle; another
    /// count needs a matching step there.
    /// </summary>
    public const int WalkFrames = 4;
    /// <summary>
    /// In radians, about 9 degrees. Positive angles turn counter-clockwise, which is backwards for
    /// a figure facing right.
    /// </summary>
    public const float CarryLean = 0.16f;

    private static readonly Toon Skin = new(Palette.TrollSkin, Palette.TrollShade, Color4.Hex("#22402A"));
    private static readonly Toon FrostSkin = new(Color4.Hex("#5C9C95"), Color4.Hex("#35686A"), Color4.Hex("#1F3F48"));
    private static readonly Toon Nose = new(Palette.TrollNose, Color4.Hex("#86A843"), Color4.Hex("#3F5A26"), Highlight: true);
    private static readonly Toon ColdNose = new(Color4.Hex("#E88A8A"), Color4.Hex("#C96A70"), Color4.Hex("#7A3A44"), Highlight: true);
    private static readonly Toon Eye = new(Palette.TrollEyes, Color4.Hex("#E8C547"), Color4.Hex("#5A4A1A"), 0.2f);
    private static readonly Color4 Pupil = Color4.Hex("#241A12");
    private static readonly Color4 MouthInk = Color4.Hex("#3A1E22");

    /// <summary>The lean of the whole troll: its own hunch, plus leaning back under a present.</summary>
    public static float Lean(TrollBuild b, bool carrying) => b.Hunch + (carrying ? CarryLean : 0f);

    private static readonly Color4 Ice = Color4.Hex("#BFE6FF");
    private static readonly Color4 IceRim = Color4.Hex("#E8F7FF");

    /// <summary>A troll caught by the reindeer's freeze: mid-stride (the first walk frame), glazed in ice blue
    /// inside a clear block of ice with a frosted rim, two glints and a few frost sparkles.</summary>
    public static void Frozen(PaintCanvas c, int kind, bool changed, bool carrying)
    {
        // The troll must be painted before the tint and the ice go over it.
        Paint(c, kind, changed, carrying, 0);
        // This Lean belongs to the canvas and takes a colour and an amount, unlike the Lean method
        // above, which returns an angle.
        c.Lean(Ice, 0.42f);
        var (min, max) = c.VisibleWorld();
        // The block is widened by 0.015 on each side, its floor raised by 0.005 and its top by
        // 0.03.
        min += new Vector2(-0.015f, 0.005f);
        max += new Vector2(0.015f, 0.03f);
        var centre = (min + max) * 0.5f;
        var half = (max - min) * 0.5f;
        var block = new RoundRect(centre, half, 0.08f);
        c.Fill(block, Ice.WithAlpha(0.22f));
        // Subtracting a smaller copy of the block leaves a ring: the bright rim is 0.018 wide, and
        // the fainter one on the next line runs from there to 0.045 inside the edge.
        c.Fill(new Subtract<RoundRect, Offset<RoundRect>>(block, new Offset<RoundRect>(block, -0.018f)), IceRim.WithAlpha(0.9f));
        c.Fill(new Subtract<Offset<RoundRect>, Offset<RoundRect>>(new Offset<RoundRect>(block, -0.018f), new Offset<RoundRect>(block, -0.045f)), Ice.WithAlpha(0.35f));
        var glint = Color4.White.WithAlpha(0.6f);
        var corner = new Vector2(min.X + half.X * 0.35f, max.Y - half.Y * 0.3f);
        c.Fill(new Capsule(corner + new Vector2(-0.05f, -0.09f), corner + new Vector2(0.06f, 0.06f), 0.014f), glint);
        c.Fill(new Capsule(corner + new Vector2(0.03f, -0.12f), corner + new Vector2(0.11f, -0.01f), 0.008f), glint);
        // The first two numbers are fractions of the block's width and height from its lower left
        // corner, so 0.8 and 0.82 land near the upper right.
        foreach (var (fx, fy, size) in new[] { (0.8f, 0.82f, 0.06f), (0.2f, 0.35f, 0.045f), (0.7f, 0.3f, 0.04f) })
        {
            c.Fill(ShapeKit.Sparkle(new Vector2(min.X + fx * 2 * half.X, min.Y + fy * 2 * half.Y), size), Color4.White.WithAlpha(0.95f));
        }
    }

    public static void Paint(PaintCanvas c, int kind, bool changed, bool carrying, int frame)
    {
        var b = TrollKinds.All[kind].Build;
        c.LineWidth = 0.02f;
        var skin = changed ? FrostSkin : Skin;
        // Frames 0 and 2 are contacts, with cosine 1 and -1 and no bob. Frames 1 and 3 are
        // passings, with sine 1 and -1, full bob and one foot lifted.
        var phase = frame * MathF.PI / 2f;
        var stride = b.Stride * (carrying ? 0.7f : 1f);
        var bob = b.Bob * MathF.Abs(MathF.Sin(phase));
        var (s, cos) = MathF.SinCos(phase);

        c.Glow(new Ellipse(new Vector2(0, 0.01f), new Vector2(b.BodyRadii.X + 0.05f, 0.025f)), Palette.SnowDeep.WithAlpha(0.5f), 0.035f);
        using (c.Push(Vector2.Zero, Lean(b, carrying)))
        {
            var up = new Vector2(0, bob);
            var armSwing = 0.45f * cos;
            // The far arm swings forward while the far leg goes back, and the near arm does the
            // reverse at the end, giving an opposed walk. Both arms are drawn outside the bob
            // push, so they receive up as an argument.
            if (!carrying) SwingArm(c, b, skin, up, -MathF.PI / 2 + armSwing, true);

            // Legs are drawn outside the bob push as well: the hip rises with the body while the
            // foot keeps its own height. The lift is clamped at zero, so a foot never sinks below
            // the ground.
            Leg(c, b, skin, up, -1, -stride * cos, MathF.Max(0, -s) * 0.035f);
            using (c.Push(Matrix3x2.CreateTranslation(up)))
            {
                TrollOutfits.Body(c, kind, b, skin);
            }

            Leg(c, b, skin, up, 1, stride * cos, MathF.Max(0, s) * 0.035f);
            using (c.Push(Matrix3x2.CreateTranslation(up)))
            {
                TrollOutfits.Rags(c, kind, b);
                if (carrying)
                {
                    // Both arms go up behind the head, so only the hands show above it.
                    LiftedArm(c, b, skin, Vector2.Zero, -1);
                    LiftedArm(c, b, skin, Vector2.Zero, 1);
                }

                // The head follows the lifted arms to cover them, and the winter wear follows the
                // head so that the hat sits on it.
                Head(c, kind, b, changed ? FrostSkin : Skin, changed ? ColdNose : Nose, carrying);
                if (changed) TrollOutfits.WinterWear(c, b);
            }

            if (!carrying) SwingArm(c, b, skin, up, -MathF.PI / 2 - armSwing, false);
        }
    }

    /// <summary>The carry point in the finished picture, at the troll's average height in its walk.</summary>
    public static Vector2 CarryAnchor(int kind)
    {
        var b = TrollKinds.All[kind].Build;
        // Over the walk the bob is 0, Bob, 0, Bob, so half of Bob is the average. Turning by the
        // carrying lean about the origin matches the push in Paint.
        var p = b.CarryPoint + new Vector2(0, b.Bob * 0.5f);
        return Vector2.Transform(p, Matrix3x2.CreateRotation(Lean(b, true)));
    }

    private static void Leg(PaintCanvas c, TrollBuild b, Toon skin, Vector2 up, int side, float footX, float lift)
    {
        var hip = new Vector2(side * b.HipSpread, b.HipY) + up;
        // The foot's centre is one foot radius above the ground, so the sole rests at zero when
        // lift is zero.
        var foot = new Vector2(side * b.HipSpread * 0.6f + footX, b.FootRadii.Y + lift);
        var tone = side < 0 ? skin with { Fill = skin.Shade, Shade = Tones.Darken(skin.Shade, 0.2f) } : skin;
        c.Draw(new Capsule(hip, foot + new Vector2(0, 0.01f), b.LegRadius * 1.1f, b.LegRadius * 0.85f), tone);
        c.Draw(new Ellipse(foot + new Vector2(b.FootRadii.X * 0.35f, 0), b.FootRadii), tone);
    }

    private static void SwingArm(PaintCanvas c, TrollBuild b, Toon skin, Vector2 up, float angle, bool back)
    {
        var shoulder = b.Shoulder + up + (back ? new Vector2(-b.BodyRadii.X * 0.55f, 0) : Vector2.Zero);
        var dir = ThrowerPose.Direction(angle);
        var hand = shoulder + dir * b.ArmLength;

        // A slight bend at the elbow, forward, so arms hang like arms and not like sticks.
        var elbow = shoulder + dir * b.ArmLength * 0.5f + new Vector2(-dir.Y, dir.X) * b.ArmLength * 0.14f;
        var tone = back ? skin with { Fill = skin.Shade, Shade = Tones.Darken(skin.Shade, 0.2f) } : skin;
        // Upper and lower arm are joined into one shape so that no outline crosses the elbow.
        c.Draw(new Union<Capsule, Capsule>(
            new Capsule(shoulder, elbow, b.ArmRadius * 1.15f, b.ArmRadius),
            new Capsule(elbow, hand, b.ArmRadius, b.ArmRadius * 0.9f)), tone);
        c.Draw(new Circle(hand, b.HandRadius), tone);
    }

    private static void LiftedArm(PaintCanvas c, TrollBuild b, Toon skin, Vector2 up, int side)
    {
        var shoulder = b.Shoulder + up + (side < 0 ? new Vector2(-b.BodyRadii.X * 0.55f, 0) : Vector2.Zero);
        // The hands are measured from CarryPoint, 0.1 to either side and 0.05 below it, so they
        // follow if the present's position changes.
        var hand = b.CarryPoint + new Vector2(side * 0.1f, -0.05f) + up;
        var elbow = (shoulder + hand) * 0.5f + new Vector2(side * 0.05f, 0);
        var tone = side < 0 ? skin with { Fill = skin.Shade, Shade = Tones.Darken(skin.Shade, 0.2f) } : skin;
        c.Draw(new Capsule(shoulder, elbow, b.ArmRadius * 1.15f, b.ArmRadius), tone);
        c.Draw(new Capsule(elbow, hand, b.ArmRadius, b.ArmRadius * 0.9f), tone);
        c.Draw(new Circle(hand, b.HandRadius), tone);
    }

    private static void Head(PaintCanvas c, int kind, TrollBuild b, Toon skin, Toon nose, bool carrying)
    {
        var h = b.HeadAt;
        // Features are laid out for a head of radius 0.14 and scaled from there. For a radius of
        // 0.21 the scale is 1.5, and P(0.1, 0) lands 0.15 in front of the centre. Plain sizes need
        // the factor s as well, since P converts positions only.
        var s = b.HeadRadius / 0.14f;
        Vector2 P(float x, float y) => h + new Vector2(x, y) * s;

        var earTip = kind switch { 0 => P(-0.34f, 0.05f), 1 => P(-0.27f, 0.13f), _ => P(-0.19f, 0.07f) };
        // Both ears go down before the skull, which covers their bases. The inner ear borrows the
        // nose's shade, so it changes colour together with the nose.
        Ear(c, skin, nose, P(-0.09f, -0.01f), P(-0.05f, 0.09f), earTip);
        Ear(c, skin, nose, P(0.06f, 0.1f), P(0.12f, 0.06f), kind == 0 ? P(0.24f, 0.2f) : P(0.17f, 0.19f));

        c.Draw(new Ellipse(h, new Vector2(b.HeadRadius * 1.03f, b.HeadRadius * 0.95f)), skin);
        if (kind != 2) Tuft(c, skin, P(-0.02f, 0.125f), s);

        // Eyes look ahead and a little up; the brows slant down toward the nose, which makes the grin sly.
        var look = carrying ? new Vector2(0.006f, 0.01f) : new Vector2(0.012f, 0.002f);
        var eyeR = kind == 2 ? 0.03f : 0.034f;
        // The second eye is narrowed to 0.85, as it lies on the side turned away.
        foreach (var (at, w) in new[] { (P(0.035f, 0.035f), 1f), (P(0.105f, 0.04f), 0.85f) })
        {
            c.Draw(new Ellipse(at, new Vector2(eyeR * w, eyeR * 1.15f) * s), Eye.Thin(0.5f));
            c.Fill(new Circle(at + look * s, eyeR * 0.45f * s), Pupil);
            c.Fill(new Circle(at + look * s + new Vector2(0.006f, 0.007f) * s, eyeR * 0.16f * s), Color4.White);
        }

        c.Fill(new Capsule(P(0.0f, 0.09f), P(0.065f, 0.072f), 0.011f * s), skin.Line);
        c.Fill(new Capsule(P(0.085f, 0.078f), P(0.14f, 0.09f), 0.01f * s), skin.Line);

        Mouth(c, kind, P, s);
        NoseShape(c, kind, nose, P, s);
    }

    private static void NoseShape(PaintCanvas c, int kind, Toon nose, Func<float, float, Vector2> p, float s)
    {
        if (kind == 0)
        {
            // Kind 0 has a long nose tapering from 0.04 to 0.018, which ends well outside the
            // face; the other kinds get a ball, smaller for kind 2.
            c.Draw(new Capsule(p(0.1f, 0.0f), p(0.215f, -0.03f), 0.04f * s, 0.018f * s), nose);
            return;
        }

        c.Draw(new Circle(p(0.135f, -0.01f), (kind == 2 ? 0.045f : 0.055f) * s), nose);
    }

    private static void Mouth(PaintCanvas c, int kind, Func<float, float, Vector2> p, float s)
    {
        // The angles, about -149 to -43 degrees, trace the lower part of a circle, reaching
        // further up at the cheek than under the nose.
        var grin = new Arc(p(0.085f, -0.02f), 0.06f * s, -2.6f, -0.75f, 0.012f * s);
        c.Fill(grin, MouthInk);
        if (kind == 2)
        {
            var tusk = new Toon(Palette.SnowLit, Palette.SnowShade, Color4.Hex("#6B6F7E")).Thin(0.5f);
            // The tusks are thick at the lower end and taper upward, so they rise from the jaw
            // over the grin. Other kinds show a single small tooth instead.
            c.Draw(new Capsule(p(0.05f, -0.075f), p(0.045f, -0.03f), 0.014f * s, 0.006f * s), tusk);
            c.Draw(new Capsule(p(0.11f, -0.072f), p(0.118f, -0.032f), 0.013f * s, 0.005f * s), tusk);
            return;
        }

        c.Draw(new RoundRect(p(0.11f, -0.082f), new Vector2(0.012f, 0.014f) * s, 0.004f * s),
            new Toon(Palette.SnowLit, Palette.SnowShade, Color4.Hex("#6B6F7E"), 0f, false, 0.4f));
    }

    private static void Ear(PaintCanvas c, Toon skin, Toon inner, Vector2 baseA, Vector2 baseB, Vector2 tip)
    {
        c.Draw(new Offset<Polygon>(new Polygon([baseA, tip, baseB]), 0.012f), skin);
        // The inner triangle starts halfway between the middle of the base and its corners and
        // stops 75% of the way to the tip, leaving a border of skin all round.
        var mid = (baseA + baseB) * 0.5f;
        var innerTip = Vector2.Lerp(mid, tip, 0.75f);
        c.Fill(new Offset<Polygon>(new Polygon([Vector2.Lerp(mid, baseA, 0.5f), innerTip, Vector2.Lerp(mid, baseB, 0.5f)]), 0.006f), inner.Shade);
    }

    private static void Tuft(PaintCanvas c, Toon skin, Vector2 root, float s)
    {
        // Three tapering strands share one root and fan backward, up and forward, coloured from
        // the skin's shade so that they suit either skin.
        var hair = Toon.Of(skin.Shade).Thin(0.6f);
        c.Draw(new Capsule(root, root + new Vector2(-0.05f, 0.07f) * s, 0.016f * s, 0.006f * s), hair);
        c.Draw(new Capsule(root, root + new Vector2(0.0f, 0.085f) * s, 0.017f * s, 0.006f * s), hair);
        c.Draw(new Capsule(root, root + new Vector2(0.045f, 0.06f) * s, 0.015f * s, 0.006f * s), hair);
    }
}
