/*
 * Draws a snowflake and a padlock around a given point, scaled by the caller's radius or size.
 * Neither method sets the canvas LineWidth, so the padlock's outlines depend on the value the
 * caller left there.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Raster;

namespace Snowguard.Game.Content.Art.Painters;

/// <summary>Small symbols shared by icons, buttons and the falling snow.</summary>
public static class SymbolPainter
{
    /// <summary>A six-armed snowflake with little side branches.</summary>
    public static void Snowflake(PaintCanvas c, Vector2 at, float radius, Color4 colour, float thickness)
    {
        for (var i = 0; i < 6; i++)
        {
            // The first arm points straight up and the others follow at 60 degree steps. With
            // radius 1, each side branch starts 0.55 along the arm, turns 0.8 radians off it and
            // ends about 0.77 along.
            var dir = ThrowerPose.Direction(MathF.PI / 2 + i * MathF.PI / 3);
            c.Fill(new Capsule(at, at + dir * radius, thickness), colour);
            foreach (var side in new[] { -1f, 1f })
            {
                var root = at + dir * radius * 0.55f;
                var branch = ThrowerPose.Direction(MathF.PI / 2 + i * MathF.PI / 3 + side * 0.8f);
                c.Fill(new Capsule(root, root + branch * radius * 0.32f, thickness * 0.8f), colour);
            }
        }

        c.Fill(new Circle(at, thickness * 1.6f), colour);
    }

    /// <summary>A closed padlock, 0.5 units tall at size 1.</summary>
    public static void Padlock(PaintCanvas c, Vector2 at, float size)
    {
        var steel = new Toon(Color4.Hex("#C9D3DF"), Color4.Hex("#8D9BAE"), Color4.Hex("#46536A"), 0.2f);
        var brass = new Toon(Color4.Hex("#F2C14E"), Color4.Hex("#C8922A"), Color4.Hex("#7A5216"), 0.18f, true);
        // The half circle ends at x = -0.11 and 0.11, y = 0.05, exactly where the two straight
        // legs below begin.
        c.Draw(new Arc(at + new Vector2(0, 0.05f) * size, 0.11f * size, 0f, MathF.PI, 0.035f * size), steel);
        c.Draw(new Capsule(at + new Vector2(-0.11f, 0.05f) * size, at + new Vector2(-0.11f, -0.02f) * size, 0.035f * size), steel);
        c.Draw(new Capsule(at + new Vector2(0.11f, 0.05f) * size, at + new Vector2(0.11f, -0.02f) * size, 0.035f * size), steel);
        // The body's top edge is at 0.04 and the shackle legs run down to -0.02, so drawing the
        // body afterwards hides their ends.
        c.Draw(new RoundRect(at + new Vector2(0, -0.1f) * size, new Vector2(0.18f, 0.14f) * size, 0.04f * size), brass);
        c.Fill(new Circle(at + new Vector2(0, -0.08f) * size, 0.032f * size), brass.Line);
        c.Fill(new Capsule(at + new Vector2(0, -0.09f) * size, at + new Vector2(0, -0.16f) * size, 0.014f * size), brass.Line);
    }
}
