/*
 * Paints a winter scene from back to front onto one Picture and saves it as a PNG. The sky comes
 * first, then stars, moon, trees, hills and ground, then the figures and presents, and falling
 * snow over everything. Most pieces are placed in world units through the local Screen function
 * and DrawAt, which puts each sprite's pivot on the given point. All positions are fixed or
 * computed from loop counters, so the same art gives the same picture.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art;

namespace Snowguard.Tests.Game.Content.Art.Support;

/// <summary>Composes a mock play screen (1280 × 720, 16 units across) from the art, to judge it as a player
/// would see it: scale, contrast and whether everything belongs to one picture.</summary>
public static class ScenePreview
{
    /// <summary>
    /// Ties world units to the picture size: 1280 / 80 = 16 units across and 720 / 80 = 9 high.
    /// </summary>
    public const float PxPerUnit = 80f;

    public static void Write(GameArt art, string path, int costume = 0)
    {
        var pic = new Picture(1280, 720, Palette.SkyTop);
        // World (0, 0) is the middle of the screen and y points up, so the ground line at -2.2
        // lands on row 360 + 176 = 536.
        Vector2 Screen(float x, float y) => new(640 + x * PxPerUnit, 360 - y * PxPerUnit);
        var sky = art.Background.Sky;
        pic.DrawStretched(sky, 0, 0, 1280, 720);
        var rnd = 0;
        foreach (var (x, y) in new[] { (-7.2f, 3.9f), (-5.5f, 2.8f), (-3.1f, 3.6f), (-1.2f, 2.4f), (1.4f, 3.9f), (2.9f, 2.9f), (6.8f, 2.2f), (-6.3f, 1.5f), (0.6f, 1.6f), (3.6f, 1.2f), (7.4f, 3.7f), (-2.4f, 1.2f) })
        {
            // Despite its name rnd is a plain counter. The two remainders go through six
            // combinations before repeating, so twelve stars show each one twice.
            var s = art.Background.Stars[rnd % 3][rnd % 2];
            pic.DrawAt(s, Screen(x, y), PxPerUnit, 1.3f);
            rnd++;
        }

        pic.DrawAt(art.Background.Moon, Screen(5.2f, 2.7f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.Trees[2], Screen(-6.2f, -1.6f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.Trees[0], Screen(-4.9f, -1.7f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.Trees[1], Screen(6.6f, -1.6f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.HillLeft, Screen(-6.3f, -2.2f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.HillRight, Screen(6.3f, -2.2f), PxPerUnit, 1f);
        pic.DrawAt(art.Background.Ground, Screen(0, -2.2f), PxPerUnit, 1f);

        // The extra 2.1 for the last two leaves a gap round the thrower at x = 0: the presents
        // stand at -1.9, -1.35, 1.3 and 1.85.
        for (var i = 0; i < 4; i++) pic.DrawAt(art.Presents[i], Screen(-1.9f + i * 0.55f + (i > 1 ? 2.1f : 0), -2.45f), PxPerUnit, 1f);
        pic.DrawAt(art.Reindeer.Idle[0], Screen(-2.9f, -2.4f), PxPerUnit, 1.6f);
        pic.DrawAt(art.Thrower(costume).Throw[3], Screen(0, -2.4f), PxPerUnit, 3f);
        pic.DrawAt(art.Snowball, Screen(2.6f, 0.4f), PxPerUnit, 1.5f);
        pic.DrawAt(art.TrollWalk(0, false, false)[0], Screen(4.3f, -2.4f), PxPerUnit, 3f, flipX: true);
        pic.DrawAt(art.TrollWalk(1, false, false)[1], Screen(-5.3f, -2.35f), PxPerUnit, 3f);
        var carrier = art.TrollWalk(2, true, true)[0];
        pic.DrawAt(carrier, Screen(6.2f, -2.4f), PxPerUnit, 3f);
        // The anchor is relative to the troll's pivot at scale 1, so it takes the same factor 3 as
        // the carrier. Change both together or the present leaves the hands.
        var anchor = TrollArt.CarryAnchorLocal(2) * 3f;
        pic.DrawAt(art.CarriedPresents[3], Screen(6.2f + anchor.X, -2.4f + anchor.Y), PxPerUnit, 3f);
        pic.DrawAt(art.Splash[1], Screen(-4.0f, -0.8f), PxPerUnit, 1.5f);
        for (var i = 0; i < 40; i++)
        {
            var f = art.Background.Snowflakes[i % 3];
            // Already screen pixels, so Screen is not used. The large steps wrap round the picture
            // and scatter the flakes: i = 4 gives (1588 % 1280, 844 % 720) = (308, 124).
            pic.DrawAt(f, new Vector2((i * 397 % 1280), (i * 211 % 720)), PxPerUnit, 1.5f);
        }

        PngWriter.Write(path, pic.Width, pic.Height, pic.ToRgba());
    }
}
