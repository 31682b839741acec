/*
 * Builds the field's objects in world units from the numbers in Layout; GameSceneBuilder calls
 * these methods and puts what they return among its scene roots. Background draws the positions of
 * stars and flakes from one seeded source and hands that source on to Snow, so the order of its
 * calls decides where each of them ends up. Presents makes the four scene presents and gives out
 * their handler, whose extraLife the caller must then set to the result of ExtraLife. Both make
 * their presents through FieldPresent, so these share one trigger box, scale and origin.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using static Snowguard.Game.Scenes.SceneKit;

namespace Snowguard.Game.Scenes;

/// <summary>The battlefield: sky, snow, hills, the trolls' way points and zones, the presents.</summary>
public static class FieldBuilder
{
    /// <summary>
    /// OrthographicSize is half of the view's height, hence the division by two. The size handler
    /// is added in Also because it needs the camera component, which can be fetched only once the
    /// object exists.
    /// </summary>
    public static GameObject Camera() =>
        Obj("Main Camera", new Vector3(0, 0, -10),
            new Camera { OrthographicSize = Layout.ViewHeight / 2, Background = Content.Art.Palette.SkyTop })
        .Also(o => o.Add(new CameraSizeHandler
        {
            cam = o.GetComponent<Camera>(),
            width = Layout.ViewWidth,
            height = Layout.ViewHeight,
            keepBottomPos = true,
            minHeight = Layout.MinViewHeight,
            maxWidth = Layout.MaxViewWidth
        }));

    /// <summary>Where the stars and flakes are comes from a source of its own: the scenery is left out of
    /// headless runs, and must not move the draws that play depends on.</summary>
    public const int SceneryDrawSeed = 1225;

    /// <summary>
    /// Without decor only the ground's picture and its collider are returned, because presents
    /// still need something to land on. The stars and trees are made by then but left out, and no
    /// snow is built.
    /// </summary>
    public static GameObject Background(GameContent c, bool decor = true)
    {
        // Draws come in a fixed order: x, y, period and offset for each star, then the far snow,
        // then the near snow. One more draw, or one fewer, moves everything drawn after it.
        var random = new SeededRandom(SceneryDrawSeed);
        var sky = Obj("Sky", 0, 4, Sprite(c.Sky, Layout.Order.Sky)).StandingStill();
        // The sky is stretched well past the view so tall and wide windows never see its edge.
        sky.Scaled(60f / c.Sky.WorldSize.X, 34f / c.Sky.WorldSize.Y);
        var stars = Obj("Stars", 0, 0);
        // One watch is shared by the stars and both snow layers.
        var letter = new LetterWatch();
        for (var i = 0; i < 34; i++)
        {
            var s = Obj("Star", random.Range(-15f, 15f), random.Range(0.6f, 12f), Sprite(c.Stars[i % c.Stars.Length], Layout.Order.Stars),
                new Twinkle { period = random.Range(2.2f, 5f), offset = random.Range(0f, 1f), letter = letter });
            stars.With(s);
        }
        var trees = Obj("Trees", 0, 0);
        // The two arrays go together by index: the tree at -9.3 is scaled by 1.15. A new position
        // needs a scale at the same place, or the loop runs off the end of treeS.
        float[] treeX = { -9.3f, -8.1f, -3.9f, 4.2f, 8.4f, 9.6f };
        float[] treeS = { 1.15f, 0.85f, 0.7f, 0.75f, 0.95f, 1.2f };
        for (var i = 0; i < treeX.Length; i++)
            trees.With(Obj("Tree", treeX[i], Layout.GroundY + 0.9f, Sprite(c.Trees[i % c.Trees.Length], Layout.Order.Trees)).Scaled(treeS[i]).StandingStill());
        var ground = Obj("Ground", 0, Layout.GroundY + 0.25f, Sprite(c.Ground, Layout.Order.Ground)).StandingStill();
        // Only the width is stretched, to 44 units; the height keeps the picture's own measure.
        ground.Scaled(44f / c.Ground.WorldSize.X, 1f);
        // The box is 20 high and its centre lies 10 below GroundY, so its top edge is exactly at
        // GroundY, where the presents and trolls stand.
        var groundBody = Obj("GroundCollider", 0, Layout.GroundY - 10f, new BoxCollider2D { Size = new Vector2(80, 20) }).OnLayer(ContactLayers.Ground);
        if (!decor) return Obj("Background", 0, 0).With(ground, groundBody);
        return Obj("Background", 0, 0).With(
            sky,
            stars,
            Obj("Moon", 6.8f, 4.1f, Sprite(c.Moon, Layout.Order.Moon)).StandingStill(),
            Snow("FarSnow", c, random, 40, 0.35f, 0.45f, Layout.Order.FarSnow, letter),
            trees,
            Obj("HillLeft", -Layout.HillX, Layout.HillFootY, Sprite(c.HillLeft, Layout.Order.Hills)).StandingStill(),
            Obj("HillRight", Layout.HillX, Layout.HillFootY, Sprite(c.HillRight, Layout.Order.Hills)).StandingStill(),
            ground,
            groundBody,
            Snow("NearSnow", c, random, 26, 0.9f, 0.9f, Layout.Order.NearSnow, letter));
    }

    /// <summary>
    /// Makes one layer of flakes under a holder whose Snowfall has the layer's speed and limits. It
    /// draws the holder's seed first, then x, y and scale for each flake, all from the caller's
    /// source.
    /// </summary>
    private static GameObject Snow(string name, GameContent c, IRandomSource random, int count, float speed, float size, int order, LetterWatch letter)
    {
        var holder = Obj(name, 0, 0, new Snowfall { seed = random.Range(0, int.MaxValue), fallSpeed = speed, sway = speed * 0.5f, top = 8f, bottom = -6.5f, halfWidth = 11.5f, letter = letter });
        for (var i = 0; i < count; i++)
        {
            // Flakes start between -6 and 8, inside the holder's limits of -6.5 and 8. The fainter
            // 0.55 needs both a negative sorting order and a speed under 0.5, so the near layer at
            // 0.9 gets 0.9 opacity.
            var flake = Obj("Flake", random.Range(-11.5f, 11.5f), random.Range(-6f, 8f),
                Sprite(c.Snowflakes[i % c.Snowflakes.Length], order, new Color4(1, 1, 1, order < 0 && speed < 0.5f ? 0.55f : 0.9f)));
            // With a size of 0.45 the far flakes come out between 0.315 and 0.54, and the near
            // ones, at 0.9, between 0.63 and 1.08.
            holder.With(flake.Scaled(size * random.Range(0.7f, 1.2f)));
        }
        return holder;
    }

    /// <summary>Where trolls go: the snow hill targets, the zones on the way there, and the return points
    /// outside the view.</summary>
    public static IEnumerable<GameObject> WayPoints()
    {
        // An iterator makes its objects while it is being walked, so walking the result twice
        // would make two sets with the same names. The builder walks it once, through AddRange.
        yield return Obj(ObjectNames.TargetPositionLeft, -Layout.HillTargetX, Layout.GroundY);
        yield return Obj(ObjectNames.TargetPositionRight, Layout.HillTargetX, Layout.GroundY);
        yield return Obj(ObjectNames.ReturnLeft, -Layout.ReturnX, Layout.GroundY);
        yield return Obj(ObjectNames.ReturnRight, Layout.ReturnX, Layout.GroundY);
        // Four units high and centred one above the ground line, the zone reaches from one below
        // it to three above. As a trigger it reports a contact without blocking the way.
        yield return Obj("SnowhillLeft", -Layout.HillX, Layout.GroundY + 1f, new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.8f, 4f) }).Tagged(Tags.Snowhill);
        yield return Obj("SnowhillRight", Layout.HillX, Layout.GroundY + 1f, new BoxCollider2D { IsTrigger = true, Size = new Vector2(0.8f, 4f) }).Tagged(Tags.Snowhill);
    }

    public static GameObject Presents(GameContent c, BattleTemplates t, out PresentHandler handler)
    {
        var holder = Obj(ObjectNames.Presents, 0, 0);
        handler = holder.Add(new PresentHandler { presentColors = t.FieldPresents, presentBack = t.PresentBack });
        holder.Add(new PresentSymbols { twins = c.SymbolTwins, lists = [t.FieldPresents, t.CarriedPresents, t.PieceIcons] });
        // Name, picture and place share the index: Present2 shows picture 2 and stands at
        // PresentX[2]. Validate asks for at least four entries in myPresents.
        for (var i = 0; i < 4; i++)
        {
            var present = FieldPresent("Present" + i, c.Presents[i], Layout.PresentX[i], Layout.GroundY);
            holder.With(present);
            handler.myPresents.Add(present);
        }
        return holder;
    }

    /// <summary>
    /// The trigger box has 80% of the picture's size and its centre is raised by 45% of the height,
    /// so it covers from 5% to 85% of the height above the object's origin. Sizes are those before
    /// PresentScale is applied.
    /// </summary>
    public static GameObject FieldPresent(string name, Sprite sprite, float x, float y)
    {
        var size = sprite.WorldSize;
        return Obj(name, x, y,
            Sprite(sprite, Layout.Order.Presents),
            new BoxCollider2D { IsTrigger = true, Size = size * 0.8f, Offset = new Vector2(0, size.Y * 0.45f) })
            .Scaled(Layout.PresentScale);
    }

    /// <summary>The continuation's two extra presents wait far above the view (even a tall window's) until they
    /// are released, then land either side of the thrower (<see cref="SecondChance"/>).</summary>
    public static GameObject ExtraLife(GameContent c)
    {
        // Adds to a field present what it needs to fall and land: a body and a solid collider
        // beside the trigger.
        GameObject Extra(string name, int colour, float x)
        {
            var p = FieldPresent(name, c.Presents[colour], x, 45f);
            var size = c.Presents[colour].WorldSize;
            // At the thrower's feet, in front of him, so his coat never hides them.
            p.GetComponent<SpriteRenderer>()!.SortingOrder = Layout.Order.Thrower + 1;
            // With no gravity the body hangs at its height of 45 until something else sets it
            // moving.
            p.Add(new Rigidbody2D { GravityScale = 0 });
            // This box is not a trigger, so it can rest on the ground. It is a strip over the
            // lowest tenth of the picture, centred at 5%, so its underside is level with the
            // object's origin and the present stands on its foot.
            p.Add(new BoxCollider2D { Size = new Vector2(size.X * 0.8f, size.Y * 0.1f), Offset = new Vector2(0, size.Y * 0.05f) });
            return p;
        }
        // The names differ from Present0 to Present3 because Validate refuses two field presents
        // of one name.
        return Obj("ExtraLife", 0, 0).With(Extra("ExtraPresent0", 1, -Layout.ExtraPresentX), Extra("ExtraPresent1", 4, Layout.ExtraPresentX));
    }
}
