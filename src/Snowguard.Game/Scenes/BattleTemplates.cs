/*
 * Wraps the assembly of each battle object in a factory held by a Template, so the object graph is
 * described once here and built when the factory runs. The constructor first copies the picture
 * arrays, then fills the templates from the loaded content, with Effect and Troll as helpers for
 * shapes that recur. Snowballs are handed the splash, explosion and achievement templates, and
 * trolls share one carried-present array, so those objects are linked by reference. Sizes and
 * offsets are derived from sprite world sizes, which means new artwork also changes colliders and
 * labels.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;

namespace Snowguard.Game.Scenes;

/// <summary>The copies the battle makes while it runs: trolls, snowballs, effects, captions, presents put back.</summary>
public sealed class BattleTemplates
{
    public BattleTemplates(GameContent c, Catalogue? texts = null)
    {
        // Looked up once and captured by the caption factory, so the wave caption keeps this
        // language for the life of the instance; a null catalogue means English.
        var caption = (texts ?? Catalogues.English)[TextKey.WaveCaption];
        // The clones are shallow: replacing a slot changes this scene's picture without touching
        // the array in GameContent, though the sprites themselves are shared.
        FieldPresents = (Sprite[])c.Presents.Clone();
        CarriedPresents = (Sprite[])c.CarriedPresents.Clone();
        PieceIcons = (Sprite[])c.PieceIcons.Clone();
        Splash = Effect("Splash", c.Splash, c.SplashSound, Layout.Order.Effects, 0.1f);
        Explosion = Effect("Explosion", c.Explosion, c.PresentOpenSound, Layout.Order.Effects, 0.1f);
        // The label sits 0.3 above the icon's top edge, so an icon 1 unit high puts it at 0.8.
        // Badge, icon and label take consecutive sorting orders, back to front.
        Achievement = new Template("Achievement", () => Obj("Achievement", 0, 0,
                Sprite(c.AchievementIcons[0], Layout.Order.Popup),
                new Animator { Controller = c.AchievementPopup },
                new AudioSource { Clip = c.AchievementSound },
                new Achievementhandler(),
                new AnimationAutoDestroy { delay = 0.2f })
            .With(Obj("Badge", 0, 0, Sprite(c.AchievementBadge, Layout.Order.Popup - 1)),
                Obj(SnowBall.AchievementLabel, 0, c.AchievementIcons[0].WorldSize.Y * 0.5f + 0.3f,
                    new TextMesh { Text = "", CharacterSize = 0.4f, Color = Content.Art.Palette.Star, SortingOrder = Layout.Order.Popup + 1 })));
        // The trigger radius is 0.42 of the sprite's width, slightly inside the picture: a ball
        // 0.5 wide gets 0.21 rather than 0.25.
        Snowball = new Template("Snowball", () => Obj("Snowball", 0, 0,
            Sprite(c.Snowball, Layout.Order.Snowball),
            new Rigidbody2D { GravityScale = 1 },
            new CircleCollider2D { IsTrigger = true, Radius = c.Snowball.WorldSize.X * 0.42f },
            new SnowBall
            {
                splashEffect = Splash,
                explosionEffect = Explosion,
                achievement = Achievement,
                achievementSprite = c.AchievementIcons,
            }).OnLayer(ContactLayers.Snowballs));
        Caption = new Template("WaveCaption", () => Obj("WaveCaption", 0, 2.2f,
            new TextMesh { Text = caption, CharacterSize = 1.15f, Color = Content.Art.Palette.Star },
            new WaveIndicator()));
        // Starts with empty text at the same position as the wave caption, so the two would
        // overlap if shown together.
        Breath = new Template("BreathCaption", () => Obj("BreathCaption", 0, 2.2f,
            new TextMesh { Text = "", CharacterSize = 1.0f, Color = Content.Art.Palette.Star },
            new BreathCaption()));
        // Collider and glint are measured from the first present, whatever colour is shown later.
        // For a sprite 1 unit high the collider spans 0.05 to 0.85 before scaling.
        PresentBack = new Template("PresentBack", () => Obj("PresentBack", 0, 0,
                Sprite(c.Presents[0], Layout.Order.Presents),
                new BoxCollider2D { IsTrigger = true, Size = c.Presents[0].WorldSize * 0.8f, Offset = new Vector2(0, c.Presents[0].WorldSize.Y * 0.45f) })
            .Scaled(Layout.PresentScale)
            .With(Obj("Glint", 0, c.Presents[0].WorldSize.Y * 0.8f, Sprite(c.PresentGlint, Layout.Order.Presents + 1))));
        // Needs CarriedPresents to be assigned already, because the array is passed by value of
        // its reference here. Positions follow TrollKinds.All, while names and looks follow each
        // row's Number.
        Trolls = [.. TrollKinds.All.Select(k => Troll(c, k, CarriedPresents))];
    }

    /// <summary>The scene's own lists of the pictures that show a present's colour (field presents by colour,
    /// carried presents, clothing pieces), which <see cref="Battle.PresentSymbols"/> keeps in the look the
    /// player chose; everything made later takes its picture from them.</summary>
    public Sprite[] FieldPresents { get; }

    public Sprite[] CarriedPresents { get; }
    public Sprite[] PieceIcons { get; }

    public Template Splash { get; }
    public Template Explosion { get; }
    public Template Achievement { get; }
    public Template Snowball { get; }
    public Template Caption { get; }
    public Template Breath { get; }
    public Template PresentBack { get; }
    public Template[] Trolls { get; }

    /// <summary>
    /// The sprite starts with no picture and relies on the animator's controller to supply one.
    /// </summary>
    private static Template Effect(string name, AnimatorController controller, AudioClip sound, int order, float delay) =>
        new(name, () => Obj(name, 0, 0,
            Sprite(null, order),
            new Animator { Controller = controller },
            new AudioSource { Clip = sound, PlayOnAwake = true },
            new AnimationAutoDestroy { delay = delay }));

    private static Template Troll(GameContent c, TrollKind row, Sprite[] carried)
    {
        var kind = row.Number;
        var look = c.Trolls[kind];
        return new Template("Troll" + kind, () =>
        {
            var controller = look.Controller;
            // The default state needs at least one frame; its size fixes both colliders, whichever
            // frame is showing later.
            var frame = controller.State(controller.DefaultState).Frames[0];
            var body = frame.WorldSize;
            // For a frame 2 by 2, the body trigger is 1 wide and spans 0.1 to 1.7 in height, while
            // the hit area is 1.5 wide and covers 0 to 2.
            return Obj("Troll", 0, Layout.GroundY,
                    Sprite(frame, Layout.Order.Trolls + kind),
                    new Animator { Controller = controller },
                    new Rigidbody2D { IsKinematic = true, GravityScale = 0 },
                    new BoxCollider2D { IsTrigger = true, Size = new Vector2(body.X * 0.5f, body.Y * 0.8f), Offset = new Vector2(0, body.Y * 0.45f) },
                    new TrollBehaviour { id = kind, sizeMultiplier = row.Size, moveSpeed = row.Speed, changedLook = row.ChangedLook, presents = carried, frozenLooks = look.Frozen })
                .Tagged(Tags.Troll).OnLayer(ContactLayers.Trolls)
                .With(
                    Obj("Carried", new Vector3(row.CarryAnchor, 0), Sprite(c.CarriedPresents[0], Layout.Order.Carried + kind)).Inactive(),
                    Obj("HitArea", 0, 0, new BoxCollider2D { IsTrigger = true, Size = new Vector2(body.X * 0.75f, body.Y * 1.0f), Offset = new Vector2(0, body.Y * 0.5f) })
                        .Tagged(Tags.TrollHitArea).OnLayer(ContactLayers.TrollHitAreas));
        });
    }
}
