/*
 * Puts the whole game scene together from the other builders and wires up the references between
 * its parts. Build sets the physics up, makes the objects in an order where each part exists
 * before another needs it, and fills in afterwards the links that run both ways, such as spawner
 * and reward object. The private methods each make one actor and return its object along with its
 * behaviour, or the object alone. Validate then walks the finished tree and throws if a name,
 * order or count the game relies on is wrong, so a bad scene is never returned.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Content;
using Snowguard.Game.Content.Audio;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using static Snowguard.Game.Scenes.SceneKit;

namespace Snowguard.Game.Scenes;

/// <summary>The game scene: the field and the battle, with the menu laid over it. One builder makes both
/// variants: "GameScene" (with game services) and "GameSceneWebGL" (offline).</summary>
public sealed class GameSceneBuilder
{
    private readonly GameContent c;
    /// <summary>
    /// When set, no leaderboard object is made, and the letter and menu builders are told so as
    /// well.
    /// </summary>
    private readonly bool offline;
    private readonly string videoUrl;
    private readonly bool decor;

    /// <summary>
    /// A null videoUrl falls back to the thrower's default address; an empty string is kept as it
    /// is.
    /// </summary>
    public GameSceneBuilder(GameContent content, bool offline, string? videoUrl = null, bool decor = true)
    {
        c = content;
        this.decor = decor;
        this.offline = offline;
        this.videoUrl = videoUrl ?? SantaController.DefaultVideoUrl;
    }

    /// <summary>
    /// Returns the roots after Validate has passed them. It also changes the runtime's gravity and
    /// collision layers, so it acts on the runtime even if validation then throws.
    /// </summary>
    public IEnumerable<GameObject> Build(Runtime rt)
    {
        rt.Physics.Gravity2D = new Vector2(0, -Layout.Gravity);
        rt.Physics.Gravity3D = new Vector3(0, -Layout.Gravity, 0);
        ContactLayers.Apply(rt.Physics.Layers);
        var texts = rt.Texts();
        // The presents, thrower, spawner and menu present below take their templates and pictures
        // from this one instance.
        var t = new BattleTemplates(c, texts);
        var roots = new List<GameObject>
        {
            FieldBuilder.Camera(),
            FieldBuilder.Background(c, decor),
        };
        roots.AddRange(FieldBuilder.WayPoints());
        roots.Add(FieldBuilder.Presents(c, t, out var presentHandler));
        var extraLife = FieldBuilder.ExtraLife(c);
        // The handler was made before the extra presents, so the link is set here; Validate
        // refuses a handler without it.
        presentHandler.extraLife = extraLife;
        roots.Add(extraLife);

        // Made here because two builders need the same instances: the thrower subscribes to their
        // changes and the menu receives them. Separate toggles would leave the menu's switches
        // without effect on the sound.
        var toggles = (Music: new UiToggle(), Effects: new UiToggle());
        // The reindeer comes before the thrower, who holds a reference to it.
        var (rudolphObj, _) = Reindeer();
        var (santaObj, santa) = Thrower(t, toggles.Music, toggles.Effects, rudolphObj);
        roots.Add(rudolphObj);
        roots.Add(santaObj);

        // The letter needs the thrower, and the spawner needs the letter. What the letter needs
        // from the spawner therefore waits in letterHooks until Bind is called below.
        var letter = LetterBuilder.Build(c, texts, offline, santa, out var letterHooks);
        var (spawnerObj, spawner) = Spawner(t, letter);
        roots.Add(spawnerObj);
        // Not under the spawner: it removes itself on the frame of a victory, and the fanfare must go on.
        roots.Add(Obj("LevelSounds", 0, 0, spawner.damageSound!, spawner.victorySound!, spawner.defeatSound!));

        // Starts inactive, with AdManager holding the reference to it. The trigger box is 80% of
        // the picture, and the label hangs 55% of the picture's height below the centre, just
        // under its lower edge.
        var offer = Obj(ObjectNames.FreePresentOffer, Layout.OfferPosition,
                Sprite(c.FreePresentOffer, Layout.Order.MenuTargets),
                new Animator { Controller = c.OfferBob },
                new BoxCollider2D { IsTrigger = true, Size = c.FreePresentOffer.WorldSize * 0.8f })
            .Tagged(Tags.Reward)
            .With(Obj("Label", 0, -c.FreePresentOffer.WorldSize.Y * 0.55f,
                new TextMesh { Text = texts[TextKey.FreeGift], CharacterSize = 0.34f, Color = Content.Art.Palette.Star, SortingOrder = Layout.Order.MenuTargets + 1 }))
            .Inactive();
        // A root of its own at the offer's position, not a child of the offer, so that hiding the
        // offer does not hide the bonus text with it.
        var bonus = Obj("GiftBonus", Layout.OfferPosition,
                new TextMesh { Text = "+2", CharacterSize = 0.9f, Color = Content.Art.Palette.Star, SortingOrder = Layout.Order.Popup + 2 })
            .Inactive();
        roots.Add(bonus);
        // AdManager and spawner refer to each other, so the spawner's side is filled in on the
        // next line; Validate checks that it was.
        var ad = new AdManager { spawnSystem = spawner, presentHandler = presentHandler, adPresent = offer, bonus = bonus };
        spawner.adManager = ad;
        roots.Add(Obj(ObjectNames.AdManager, 0, 0, ad, new AudioSource { Clip = c.RewardSound }));
        roots.Add(offer);
        letterHooks.Bind(spawner);

        // Built ahead of the menu present and the menu because both take the Collections behaviour
        // it gives out. Its canvas joins the roots further down.
        var collectionsCanvas = CollectionsBuilder.Build(c, texts, santaObj, out var collections);
        var menuPresent = MenuPresent(t, texts, collections);
        roots.Add(menuPresent);

        // Stays null offline, and the menu builder is then passed null for the leaderboard.
        GameObject? leaderboardHandler = null;
        if (!offline)
        {
            leaderboardHandler = Obj("Leaderboard", 0, 0, new OpenLeaderboard());
            roots.Add(leaderboardHandler);
        }
        var menuCanvas = MenuBuilder.Build(c, texts, offline, spawner, santa, collections, leaderboardHandler?.GetComponent<OpenLeaderboard>(), toggles.Music, toggles.Effects, out var menuPanel, out var backToMenu);
        // The flow needs the two panels that the menu builder gives out, so it can only be made
        // after the menu.
        roots.Add(Obj("MenuFlow", 0, 0, new MenuFlow { spawner = spawner, hideOnStart = new[] { menuPanel }, showOnStart = new[] { backToMenu }, menuPresent = menuPresent.GetComponent<AvailablePresents>() }));
        roots.Add(menuCanvas);
        roots.Add(DailyButtonBuilder.Build(c, texts));
        roots.Add(collectionsCanvas);
        // LetterBuilder returns an object inside the letter's tree, so its parent is what belongs
        // among the roots. The letter must have a parent, or this line throws.
        roots.Add(letter.Transform.Parent!.GameObject);
        // Comes last, since it searches the complete list of roots; anything added after it would
        // go unchecked.
        Validate(roots);
        return roots;
    }

    /// <summary>
    /// The object and its controller are returned together, so Build can pass the controller on
    /// without looking it up.
    /// </summary>
    private (GameObject, SantaController) Thrower(BattleTemplates t, UiToggle music, UiToggle effects, GameObject rudolph)
    {
        // The first frame of the first skin's default state, so the renderer already holds a
        // picture that fits the animator's start.
        var idle = c.Skins[0].State(c.Skins[0].DefaultState).Frames[0];
        var santa = new SantaController { snowBall = t.Snowball, musicToogle = music, effectToogle = effects, myRudolph = rudolph, videoUrl = videoUrl };
        // The handlers are attached before the menu gets the toggles, so a change made from there
        // on reaches the thrower.
        music.OnValueChanged += santa.HandleMusic;
        effects.OnValueChanged += santa.HandleEffects;
        var obj = Obj(ObjectNames.Santa, 0, Layout.GroundY,
                Sprite(idle, Layout.Order.Thrower),
                new Animator { Controller = c.Skins[0] },
                new AudioSource { Clip = c.ThrowSound },
                santa,
                new MuteKey())
            .Scaled(Layout.ThrowerScale)
            .With(
                Obj("Shadow", 0, 0.01f, Sprite(c.Shadow, Layout.Order.Shadows)),
                Obj("ThrowOrigin", c.ThrowOriginLocal.X, c.ThrowOriginLocal.Y));
        return (obj, santa);
    }

    /// <summary>
    /// Begins inactive, with its glow in the GlowOff colour. The glow sits at half the frame's
    /// height, in local units that the scale of 1.5 then enlarges.
    /// </summary>
    private (GameObject, Rudolph) Reindeer()
    {
        var frame = c.Reindeer.State(c.Reindeer.DefaultState).Frames[0];
        var r = new Rudolph();
        var obj = Obj(ObjectNames.Rudolph, Layout.ReindeerX, Layout.ReindeerY,
                Sprite(frame, Layout.Order.Reindeer),
                new Animator { Controller = c.Reindeer },
                new AudioSource { Clip = c.FreezeSound },
                r)
            .Scaled(1.5f)
            .With(Obj("Glow", 0, frame.WorldSize.Y * 0.5f, Sprite(c.Glow, Layout.Order.Glow, Rudolph.GlowOff)),
                Obj("Shadow", 0, 0.01f, Sprite(c.Shadow, Layout.Order.Shadows)))
            .Inactive();
        return (obj, r);
    }

    private (GameObject, SpawnSystem) Spawner(BattleTemplates t, GameObject letter)
    {
        // Children become the spawn points in this order. Left points have the negated X of the
        // right ones, and Validate refuses an X of zero, which would belong to neither side.
        var points = Obj("SpawnPoints", 0, 0).With(
            Obj("SpawnLeftNear", -Layout.SpawnNearX, Layout.GroundY),
            Obj("SpawnLeftFar", -Layout.SpawnFarX, Layout.GroundY),
            Obj("SpawnRightNear", Layout.SpawnNearX, Layout.GroundY),
            Obj("SpawnRightFar", Layout.SpawnFarX, Layout.GroundY));
        var enemies = Obj(ObjectNames.Enemies, 0, 0);
        var spawner = new SpawnSystem
        {
            counterUI = t.Caption,
            breathUI = t.Breath,
            waves = Waves.Normal(t.Trolls),
            endlessWaves = Waves.Endless(t.Trolls),
            spawnPoints = points.Transform.Children.ToArray(),
            enemies = enemies,
            letter = letter,
            timeBetweenWaves = 1.5f,
        };
        // The three sources are created here for the spawner to refer to, but Build hangs them on
        // the separate LevelSounds object. They must be attached to one object only.
        var sounds = GameSounds.Shared;
        AudioSource Sound(AudioClip clip) => new() { Clip = clip };
        spawner.damageSound = Sound(sounds.Damage);
        spawner.victorySound = Sound(sounds.Victory);
        spawner.defeatSound = Sound(sounds.Defeat);
        // The order matters: points become child 0 and enemies child 1, and Validate insists on
        // the troll container being child 1.
        var obj = Obj(ObjectNames.SpawnSystem, 0, 0, spawner).With(points, enemies);
        return (obj, spawner);
    }

    /// <summary>
    /// The counter, animator, news text and set sound are each made once, then both stored in the
    /// behaviour's fields and attached to an object. Changing a field's instance without its
    /// attached twin would leave the behaviour working on something that is not in the scene.
    /// </summary>
    private GameObject MenuPresent(BattleTemplates t, Catalogue texts, Collections collections)
    {
        var size = c.MenuPresent.WorldSize;
        // The template holds a function, so the object is made when the template is used, not
        // here. It starts with the first piece's picture.
        var icon = new Template("PieceIcon", () => Obj("PieceIcon", 0, 0,
            Sprite(c.PieceIcons[0], Layout.Order.Popup),
            new Animator { Controller = c.PieceReveal },
            new AnimationAutoDestroy { delay = 0.3f }));
        var presents = new AvailablePresents
        {
            explosionEffect = t.Explosion,
            icon = icon,
            rewardsSprites = t.PieceIcons,
            collectionScript = collections,
        };
        var counter = new TextMesh { Text = texts.Format(TextKey.PresentCount, 0), CharacterSize = 0.55f, Color = Color4.White, SortingOrder = Layout.Order.MenuTargets + 2 };
        presents.amountMesh = counter;
        var anim = new Animator { Controller = c.MenuPresentWiggle };
        presents.anim = anim;
        // Only the text component is disabled, not its object, because setSound sits on the same
        // News object.
        presents.news = new TextMesh { Text = "", CharacterSize = 0.42f, Color = Content.Art.Palette.Star, SortingOrder = Layout.Order.Popup + 2, Enabled = false };
        presents.setSound = new AudioSource { Clip = c.AchievementSound };
        // Child positions follow from the picture's size about its centre: -0.5 of the height is
        // the lower edge, and the label lies another 0.35 below it. The opening sound is on the
        // present itself and the set sound on the News child, so each object has one source.
        return Obj(ObjectNames.MenuPresent, Layout.MenuPresentPosition,
                Sprite(c.MenuPresent, Layout.Order.MenuTargets),
                anim,
                new AudioSource { Clip = c.PresentOpenSound },
                new BoxCollider2D { IsTrigger = true, Size = size * 0.85f },
                presents)
            .Tagged(Tags.OpenPresent)
            .With(
                Obj("Shadow", 0, -size.Y * 0.5f, Sprite(c.Shadow, Layout.Order.MenuTargets - 1)),
                Obj(ObjectNames.HitMeLabel, 0, -size.Y * 0.5f - 0.35f, new TextMesh { Text = texts[TextKey.HitMe], CharacterSize = 0.32f, Color = Content.Art.Palette.Star, SortingOrder = Layout.Order.MenuTargets + 1 }),
                Obj("Counter", size.X * 0.55f, size.Y * 0.45f, counter),
                Obj("SparkleA", -size.X * 0.5f, size.Y * 0.4f),
                Obj("SparkleB", size.X * 0.5f, -size.Y * 0.3f),
                Obj("SparkleC", 0, size.Y * 0.6f),
                Obj("RevealAnchor", 0, size.Y * 0.7f),
                Obj("News", 0, size.Y * 0.7f + 1.95f, presents.news, presents.setSound));
    }

    /// <summary>Refuses a scene that misses what the battle looks up by name, or whose present pictures are
    /// not named by their colour number, when it is built rather than when a troll trips over it.</summary>
    public static void Validate(IReadOnlyList<GameObject> roots)
    {
        // Counts how many objects carry each name, so a missing name and a repeated one can be
        // told apart. Repeats such as Star or Shadow are fine unless the name is on the required
        // list.
        var names = new Dictionary<string, int>();
        var all = new List<GameObject>();
        // Visits a parent before its children and does not look at whether an object is active, so
        // hidden ones such as the offer are counted too.
        void Walk(GameObject o)
        {
            all.Add(o);
            names[o.Name] = names.GetValueOrDefault(o.Name) + 1;
            for (var i = 0; i < o.Transform.ChildCount; i++) Walk(o.Transform.GetChild(i).GameObject);
        }
        foreach (var r in roots) Walk(r);
        // Found by name while the game runs, so each must be the only object of its name.
        foreach (var required in ObjectNames.RequiredInGameScene)
        {
            var count = names.GetValueOrDefault(required);
            if (count == 0) throw new InvalidOperationException($"the game scene has no object named '{required}'");
            if (count > 1) throw new InvalidOperationException($"the game scene has {count} objects named '{required}'");
        }
        // Takes the first spawner in walking order; the checks below look at that one only.
        var spawner = all.Select(o => o.GetComponent<SpawnSystem>()).FirstOrDefault(s => s is not null)
            ?? throw new InvalidOperationException("the game scene has no wave spawner");
        // The child count is tested first, so that asking for child 1 cannot fail on a spawner
        // with too few children.
        if (spawner.GameObject.Transform.ChildCount < 2 || spawner.GameObject.Child(1) != spawner.enemies)
            throw new InvalidOperationException("the troll container must be child 1 of the spawner");
        // At least 10 normal waves and from 1 to 10 endless ones: 10 endless waves pass, while 0
        // or 11 are refused.
        if (spawner.waves.Length < 10 || spawner.endlessWaves.Length is < 1 or > 10 || spawner.spawnPoints.Length == 0)
            throw new InvalidOperationException("the wave lists or spawn points are out of range");
        foreach (var sp in spawner.spawnPoints)
            if (sp.LocalPosition.X == 0) throw new InvalidOperationException("a spawn point lies on the centre line");
        // First throws an InvalidOperationException of its own when no object has a handler.
        var handler = all.Select(o => o.GetComponent<PresentHandler>()).First(h => h is not null)!;
        // The null tests stand before the uses of the same reference, and || stops at the first
        // that is true, so a missing extraLife is reported instead of causing a null reference.
        if (handler.extraLife is null || handler.extraLife.Transform.ChildCount < 2 || handler.presentBack is null || handler.myPresents.Count < 4)
            throw new InvalidOperationException("the field presents are missing their extra presents, put-back template or scene presents");
        if (spawner.letter is null || spawner.adManager is null || spawner.counterUI is null)
            throw new InvalidOperationException("the spawner is missing its letter, reward object or caption");
        if (handler.presentColors.Length < PresentColours.Count)
            throw new InvalidOperationException($"the field presents have {handler.presentColors.Length} pictures, not {PresentColours.Count}");
        // A picture's name must be its own index, so entry 3 must be named "3". The invariant
        // culture keeps the digits the same on every machine.
        for (var k = 0; k < handler.presentColors.Length; k++)
            if (handler.presentColors[k].Name != k.ToString(System.Globalization.CultureInfo.InvariantCulture))
                throw new InvalidOperationException($"present picture {k} is named '{handler.presentColors[k].Name}', not '{k}'");
        foreach (var o in all)
        {
            var sprite = o.GetComponent<SpriteRenderer>()?.Sprite;
            // Looks at direct children of the handler's object that have a sprite; a negative
            // result from ColourOf means that the sprite gives no colour number.
            if (o.Transform.Parent?.GameObject.GetComponent<PresentHandler>() is not null && sprite is not null && TrollBehaviour.ColourOf(o) < 0)
                throw new InvalidOperationException($"field present '{o.Name}' shows '{sprite.Name}', which is not a colour number");
        }
        // Trolls pick a present up by its name: two of one name would let a troll take the wrong one.
        var presentNames = new HashSet<string>();
        // Scene presents and extra presents are checked as one list. Add returns false for a name
        // already in the set, so the second present of a name is the one that throws.
        foreach (var p in handler.myPresents.Concat(handler.extraLife.Transform.Children.Select(t => t.GameObject)))
            if (!presentNames.Add(p.Name)) throw new InvalidOperationException($"two field presents are named '{p.Name}'");
    }
}
