/*
 * Paints the thrower from a coat colour and a ThrowerPose, layering parts from the back arm to the
 * front arm. Paint pushes the pose's lean and squash about the feet, then draws arm, legs, coat,
 * head, optional swoosh and front arm inside it. PaintBust skips the pose and shows the head over
 * the coat, moved so that the face is at the origin. Head and Hat both measure from HeadCentre,
 * and the arms use the shoulders and arm length of ThrowerPose, so the picture agrees with the
 * hand position that ThrowerPose reports.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Paints the thrower, a round winter gift-giver in a fur-trimmed coat, facing right with the feet at
/// the origin. Drawn about 0.9 units tall; the head with its hat is nearly half of that so it reads small.</summary>
public static class ThrowerPainter
{
    public const float Height = 0.9f;
    private static readonly Color4 Mitten = Color4.Hex("#3A3346");
    private static readonly Color4 Boot = Color4.Hex("#2B2B2B");
    private static readonly Toon Nose = new(Color4.Hex("#EF7F7A"), Color4.Hex("#D9605F"), Color4.Hex("#9C3F45"), Highlight: true);
    private static readonly Toon SkinTone = new(Palette.Skin, Color4.Hex("#E2AA82"), Color4.Hex("#A86D55"));
    private static readonly Color4 Cheek = Color4.Hex("#F4877E");
    private static readonly Color4 EyeInk = Color4.Hex("#2B2333");
    /// <summary>
    /// Head and Hat take their offsets from this point and PaintBust subtracts it to centre the
    /// face, so moving it carries the whole head along.
    /// </summary>
    private static readonly Vector2 HeadCentre = new(0.035f, 0.595f);

    public static void Paint(PaintCanvas c, Color4 coat, ThrowerPose pose)
    {
        c.LineWidth = 0.024f;
        var fabric = Toon.Of(coat);
        // Painted before the body transform is pushed, so the shadow stays flat on the ground
        // while the figure leans.
        c.Glow(new Ellipse(new Vector2(0.01f, 0.012f), new Vector2(0.2f, 0.03f)), Palette.SnowDeep.WithAlpha(0.55f), 0.04f);

        using (c.Push(pose.Body))
        {
            // Reach and ball in the pose belong to the front arm; the back arm keeps its plain
            // length, with a darker sleeve to set it behind the coat.
            Arm(c, ThrowerPose.BackShoulder, pose.BackArm, 1f, Toon.Of(Tones.Darken(coat, 0.12f)), false);
            Legs(c, fabric, pose.Step);
            Coat(c, fabric);
            using (c.Push(Matrix3x2.CreateTranslation(0, pose.HeadLift)))
            {
                Head(c, coat);
            }

            if (pose.Swoosh) Swoosh(c);
            // Drawn last so that the arm, and the ball if held, pass in front of the coat, beard
            // and swoosh.
            Arm(c, ThrowerPose.FrontShoulder, pose.FrontArm, pose.Reach, fabric, pose.HoldsBall);
        }
    }

    /// <summary>The head and hat alone, centred on the face, for portraits and the collection screen.</summary>
    public static void PaintBust(PaintCanvas c, Color4 coat)
    {
        c.LineWidth = 0.024f;
        var fabric = Toon.Of(coat);
        using (c.Push(Matrix3x2.CreateTranslation(-HeadCentre.X, -HeadCentre.Y)))
        {
            c.Draw(new Intersect<SmoothUnion<Ellipse, RoundRect>, Circle>(CoatShape(), new Circle(new Vector2(0, 0.3f), 0.25f)), fabric);
            c.Draw(new Capsule(new Vector2(0.07f, 0.33f), new Vector2(0.06f, 0.44f), 0.028f), Palette.FurTrim);
            Head(c, coat);
        }
    }

    private static void Legs(PaintCanvas c, Toon fabric, float step)
    {
        var boot = Toon.Of(Boot);
        // The front foot takes the full step and the rear foot half of it backwards: a step of
        // 0.035 puts them at 0.105 and -0.0875. The hips stay where they are, so the legs spread.
        foreach (var (x, shift) in new[] { (-0.07f, -step * 0.5f), (0.07f, step) })
        {
            var foot = new Vector2(x + shift, 0f);
            c.Draw(new Capsule(new Vector2(x * 0.8f, 0.15f), foot + new Vector2(0, 0.08f), 0.058f, 0.052f), fabric);
            var shaft = new RoundRect(foot + new Vector2(0, 0.07f), new Vector2(0.055f, 0.04f), 0.02f);
            var toe = new Ellipse(foot + new Vector2(0.025f, 0.038f), new Vector2(0.078f, 0.04f));
            // Shaft and toe are joined before drawing, so no outline runs between them.
            c.Draw(new Union<RoundRect, Ellipse>(shaft, toe), boot.Shiny());
        }
    }

    /// <summary>A round belly under narrower shoulders, melted into one soft shape.</summary>
    private static SmoothUnion<Ellipse, RoundRect> CoatShape() => new(
        new Ellipse(new Vector2(0, 0.265f), new Vector2(0.225f, 0.165f)),
        new RoundRect(new Vector2(0, 0.39f), new Vector2(0.145f, 0.07f), 0.07f),
        0.06f);

    private static void Coat(PaintCanvas c, Toon fabric)
    {
        var coat = CoatShape();
        c.Draw(coat, fabric);
        c.Draw(new Capsule(new Vector2(0.09f, 0.13f), new Vector2(0.07f, 0.43f), 0.03f), Palette.FurTrim);
        // The belt is a flat band much wider than the body, cut to the coat's shape so that its
        // ends follow the belly.
        c.Draw(new Intersect<SmoothUnion<Ellipse, RoundRect>, RoundRect>(coat, new RoundRect(new Vector2(0, 0.255f), new Vector2(0.4f, 0.036f), 0f)), Toon.Of(Palette.Belt).Depth(0.3f));
        var buckle = new RoundRect(new Vector2(0.085f, 0.255f), new Vector2(0.05f, 0.046f), 0.014f);
        c.Draw(buckle, Toon.Of(Palette.Buckle).Shiny().Depth(0.18f));
        // A belt-coloured centre turns the solid buckle into a frame.
        c.Draw(new RoundRect(new Vector2(0.085f, 0.255f), new Vector2(0.021f, 0.019f), 0.006f), Toon.Of(Palette.Belt).Flat().Thin(0.5f));
        // The hem trim covers heights 0.07 to 0.16, hiding both the coat's lower edge and the tops
        // of the legs at 0.15, so it must follow both.
        c.Draw(new Capsule(new Vector2(-0.17f, 0.115f), new Vector2(0.17f, 0.115f), 0.045f), Palette.FurTrim);
    }

    private static void Head(PaintCanvas c, Color4 coat)
    {
        var skin = SkinTone;
        var hair = Palette.FurTrim;
        var h = HeadCentre;

        // The back hair goes down before the face, which covers its inner side.
        c.Draw(new Blob([new(h.X - 0.12f, h.Y + 0.02f, 0.05f), new(h.X - 0.125f, h.Y - 0.04f, 0.048f)], 0.02f), hair);
        c.Draw(new Circle(h, 0.15f), skin);
        c.Draw(new Circle(h + new Vector2(-0.105f, 0f), 0.036f), skin.Depth(0.25f));
        c.Glow(new Circle(h + new Vector2(0.005f, -0.025f), 0.018f), Cheek.WithAlpha(0.55f), 0.03f);

        // Beard and moustache: white, fluffy and big, the thing the eye finds first.
        c.Draw(new Blob(
        [
            new(h.X - 0.07f, h.Y - 0.055f, 0.06f), new(h.X - 0.02f, h.Y - 0.11f, 0.075f),
            new(h.X + 0.06f, h.Y - 0.1f, 0.07f), new(h.X + 0.12f, h.Y - 0.05f, 0.05f),
            new(h.X + 0.03f, h.Y - 0.16f, 0.05f),
        ], 0.035f), hair);
        // The push turns this half of the moustache about its own centre; the other half turns the
        // opposite way, so the two droop apart.
        using (c.Push(h + new Vector2(0.05f, -0.03f), 0.25f))
        {
            c.Draw(new Ellipse(h + new Vector2(0.05f, -0.03f), new Vector2(0.052f, 0.026f)), hair.Thin());
        }

        using (c.Push(h + new Vector2(0.12f, -0.03f), -0.35f))
        {
            c.Draw(new Ellipse(h + new Vector2(0.12f, -0.03f), new Vector2(0.04f, 0.024f)), hair.Thin());
        }

        Eye(c, h + new Vector2(0.035f, 0.045f), 1f);
        // The far eye is narrowed to 0.85 because the head is turned to the right. Eye applies the
        // width to the dark oval alone and keeps the glint round.
        Eye(c, h + new Vector2(0.112f, 0.045f), 0.85f);
        c.Draw(new Capsule(h + new Vector2(0.01f, 0.085f), h + new Vector2(0.055f, 0.095f), 0.012f), hair.Thin(0.5f));
        c.Draw(new Capsule(h + new Vector2(0.095f, 0.095f), h + new Vector2(0.13f, 0.088f), 0.011f), hair.Thin(0.5f));
        // The nose follows the moustache and eyes because it overlaps both.
        c.Draw(new Circle(h + new Vector2(0.085f, 0.0f), 0.034f), Nose);

        Hat(c, coat);
    }

    private static void Eye(PaintCanvas c, Vector2 at, float width)
    {
        c.Fill(new Ellipse(at, new Vector2(0.015f * width, 0.022f)), EyeInk);
        c.Fill(new Circle(at + new Vector2(0.005f, 0.008f), 0.0055f), Color4.White);
    }

    private static void Hat(PaintCanvas c, Color4 coat)
    {
        var h = HeadCentre;
        var fabric = Toon.Of(coat);
        var tip = h + new Vector2(-0.19f, 0.255f);
        // The tip lies lower than the point after it, which makes the hat flop backwards. The
        // outline is grown by 0.02 when drawn.
        var cone = new Polygon(
        [
            h + new Vector2(-0.145f, 0.11f), h + new Vector2(-0.135f, 0.2f), h + new Vector2(-0.075f, 0.27f),
            tip, h + new Vector2(-0.04f, 0.3f), h + new Vector2(0.06f, 0.25f), h + new Vector2(0.15f, 0.12f),
        ]);
        c.Draw(new Offset<Polygon>(cone, 0.02f), fabric);
        c.Draw(new Circle(tip + new Vector2(-0.01f, -0.005f), 0.05f), Palette.FurTrim.Shiny());
        // The brim comes last, covering the cone's open base and the top of the forehead.
        c.Draw(new Capsule(h + new Vector2(-0.15f, 0.11f), h + new Vector2(0.16f, 0.12f), 0.047f), Palette.FurTrim);
    }

    private static void Arm(PaintCanvas c, Vector2 shoulder, float angle, float reach, Toon sleeve, bool ball)
    {
        var dir = ThrowerPose.Direction(angle);
        // Must stay the same formula as ThrowerPose.FrontHand, or the painted hand drifts from the
        // position worked out there. At the release frame, angle 28 degrees and reach 1.35 put it
        // near (0.32, 0.53).
        var hand = shoulder + dir * ThrowerPose.ArmLength * reach;
        var wrist = hand - dir * 0.045f;
        c.Draw(new Capsule(shoulder, wrist, 0.056f, 0.046f), sleeve);
        c.Draw(new Circle(wrist, 0.048f), Palette.FurTrim);
        c.Draw(new Circle(hand, 0.044f), Toon.Of(Mitten).Shiny());
        // The ball sits slightly beyond the hand along the arm and is drawn over the mitten.
        if (ball) c.Draw(new Circle(hand + dir * 0.03f + new Vector2(0, 0.012f), 0.05f), Palette.Snow.Shiny());
    }

    private static void Swoosh(PaintCanvas c)
    {
        var s = ThrowerPose.FrontShoulder;
        // The factor 1.35 equals the reach of the release frame, the one pose with a swoosh. The
        // hand's centre is then about 0.25 from the shoulder and the streaks lie at 0.29 and 0.34;
        // change the two together.
        c.Fill(new Arc(s, ThrowerPose.ArmLength * 1.35f + 0.04f, 0.25f, 1.5f, 0.02f), Palette.SnowLit.WithAlpha(0.55f));
        c.Fill(new Arc(s, ThrowerPose.ArmLength * 1.35f + 0.09f, 0.35f, 1.2f, 0.013f), Palette.SnowLit.WithAlpha(0.4f));
    }
}
