/*
 * Gathers the pictures, animation controllers and sound clips built by GameArt, GameSounds and
 * Animations into one shared object, so that scenes read them as plain properties. The first read
 * of Shared runs the private constructor, which copies sprites out of the art groups, rescales a
 * few, pairs plain pictures with their marked twins and then builds the controllers. The setters
 * are private, so code outside the class cannot swap a property for another object.
 * RegisterResources is a separate step that the owner of a Resources object must call to make the
 * skins reachable by path.
 */
using Snowguard.Engine;
using Snowguard.Game.Content.Art;
using Snowguard.Game.Content.Audio;

namespace Snowguard.Game.Content;

/// <summary>Everything the scenes show and play, made once per process from the game's own art and sound
/// code, and the animation controllers built from them.</summary>
public sealed partial class GameContent
{
    /// <summary>
    /// Runs once, under the lock of the Lazy behind Shared. The steps mostly stand alone, but a
    /// twin can only be registered after its plain sprite exists, so MenuPresent has to be set
    /// before the SymbolTwins calls. Nothing in here may read Shared: the value is still being
    /// made, and Lazy answers such a re-entrant read with an InvalidOperationException.
    /// </summary>
    private GameContent()
    {
        var art = GameArt.Shared;
        var sound = GameSounds.Shared;
        var bg = art.Background;
        Sky = bg.Sky;
        Moon = bg.Moon;
        // Each entry of the source is itself a list of pictures, of which only the first is kept;
        // an empty entry would throw here and stop the whole build.
        Stars = bg.Stars.Select(s => s[0]).ToArray();
        Ground = bg.Ground;
        HillLeft = bg.HillLeft;
        HillRight = bg.HillRight;
        Trees = bg.Trees;
        Snowflakes = bg.Snowflakes;

        var items = art.Items;
        Presents = items.Presents;
        CarriedPresents = items.CarriedPresents;
        PresentGlint = items.PresentGlint;
        Shadow = items.PresentShadow;
        Snowball = items.Snowball;
        // Rescaled passes on the same texture, rect and pivot and changes only the density, rect
        // height divided by world height. A rect 300 pixels high shown 2.0 units high gets 300 /
        // 2.0 = 150 pixels per unit; a larger world height lowers the density and so enlarges the
        // picture.
        FreePresentOffer = Rescaled(items.FreePresentOffer, "FreePresentOfferLarge", 2.0f);
        var ui = art.Ui;
        // The menu's big present is also a target in the field: the same picture, at a world size.
        MenuPresent = Rescaled(ui.MenuPresent, "MenuPresentWorld", 1.7f);
        Paper = ui.Panel;
        // The border is defined in units, so it is multiplied by the UI art's pixels per unit to
        // give the slice in pixels. ButtonSlice is derived the same way from its own border.
        PaperSlice = UiArt.PanelBorder * UiArt.PixelsPerUnit;
        ButtonPrimary = ui.ButtonPrimary;
        ButtonSecondary = ui.ButtonSecondary;
        ButtonDisabled = ui.ButtonDisabled;
        ButtonSlice = UiArt.ButtonBorder * UiArt.PixelsPerUnit;
        RoundPrimary = ui.RoundPrimary;
        RoundSecondary = ui.RoundSecondary;
        CounterBadge = ui.CounterBadge;
        Logo = ui.Logo;
        IconMusic = ui.Music;
        IconEffects = ui.Speaker;
        IconHome = ui.Home;
        IconVideo = ui.Video;
        IconLeaderboard = ui.Trophy;
        IconCollection = ui.Collection;
        IconAchievements = ui.Star;
        IconClose = ui.Close;
        IconPlay = ui.Play;
        IconMute = ui.Mute;
        IconSettings = ui.Gear;
        MenuPresentUi = ui.MenuPresent;
        // SymbolTwins is filled by its property initializer, which runs before the constructor
        // body, so it can be added to here. The plain picture goes first and the marked one second
        // in each call; swapping them would reverse the lookup.
        SymbolTwins.AddAll(items.Presents, items.MarkedPresents);
        SymbolTwins.AddAll(items.CarriedPresents, items.MarkedCarriedPresents);
        SymbolTwins.Add(ui.MenuPresent, ui.MarkedMenuPresent);
        // The world-size present is a new Sprite, distinct from ui.MenuPresent, so it needs an
        // entry of its own. Its twin takes the same name and the same 1.7 height; if one height
        // changes, the other must follow or the present changes size when the emblem is shown.
        SymbolTwins.Add(MenuPresent, Rescaled(ui.MarkedMenuPresent, MenuPresent.Name, 1.7f));

        var col = art.Collection;
        AchievementBadge = col.AchievementBadge;
        AchievementIcons = col.AchievementIcons;
        PieceIcons = col.PieceIcons;
        SymbolTwins.AddAll(col.PieceIcons, col.MarkedPieceIcons);
        Portraits = col.Portraits;
        LockIcon = col.LockCover;
        ReindeerCover = col.ReindeerCover;
        ReindeerMedal = col.ReindeerMedal;
        LetterSeal = col.LetterSeal;
        Glow = art.Reindeer.Glow;
        ThrowOriginLocal = ArtPoints.ThrowOrigin;
        // Only the first picture of the walk is taken, as the letter shows a still.
        TrollPortrait = art.TrollWalk(1, false, true)[0];

        // The order of PresentColours.All becomes the index order of Skins, and RegisterResources
        // relies on it to match each controller to its path.
        Skins = PresentColours.All.Select(colour => Animations.Skin(colour.Skin, art.Thrower(colour.Number))).ToArray();
        // A kind with a changed look always wears it in play, frozen too.
        Trolls = [.. TrollKinds.All.Select(k => new TrollLook(Animations.Troll(k.Number, art.Trolls),
            [art.Trolls.Frozen(k.Number, k.ChangedLook, false), art.Trolls.Frozen(k.Number, k.ChangedLook, true)]))];
        Splash = Animations.OneShot("Splash", items.Splash, 15f);
        Explosion = Animations.OneShot("Explosion", items.Explosion, 14f);
        AchievementPopup = Animations.AchievementPopup();
        Reindeer = Animations.Reindeer(art.Reindeer);
        MenuPresentWiggle = Animations.Wiggle();
        OfferBob = Animations.Bob();
        PieceReveal = Animations.PieceReveal();

        ThrowSound = sound.Throw;
        SplashSound = sound.Splash;
        AchievementSound = sound.Achievement;
        FreezeSound = sound.Freeze;
        RewardSound = sound.Reward;
        PresentOpenSound = sound.PresentOpen;
        ClickSound = sound.Click;
        Music = sound.Music;
    }

    public IEnumerable<SpriteTexture> Textures => GameArt.Shared.Textures;

    /// <summary>A troll running off with a present: the defeat letter's picture.</summary>
    public Sprite? TrollPortrait { get; private set; }

    /// <summary>Each troll kind's walk and its looks held by the reindeer's freeze (walking, carrying), by kind.</summary>
    public System.Collections.Immutable.ImmutableArray<TrollLook> Trolls { get; private set; } = [];

    public Sprite? RoundPrimary { get; private set; }
    public Sprite? RoundSecondary { get; private set; }
    public Sprite? CounterBadge { get; private set; }
    public Sprite? IconMute { get; private set; }
    /// <summary>
    /// The menu present at its original UI scale; MenuPresent is the same picture at world size.
    /// </summary>
    public Sprite? MenuPresentUi { get; private set; }

    /// <summary>The same picture at another world height.</summary>
    private static Sprite Rescaled(Sprite s, string name, float worldHeight) =>
        new(name, s.Texture, s.Rect, s.Pivot, s.Rect.Height / worldHeight);

    /// <summary>
    /// Other threads that ask during the build wait for it and get the same object. If the
    /// constructor throws, this mode keeps the exception and throws it again on later reads, so a
    /// failed build is not retried in the same process.
    /// </summary>
    private static readonly Lazy<GameContent> shared = new(() => new GameContent(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// The first caller pays for the whole build on its own thread; later reads only fetch the
    /// finished object.
    /// </summary>
    public static GameContent Shared => shared.Value;

    // Field
    public Sprite Sky { get; private set; } = null!;
    public Sprite Moon { get; private set; } = null!;
    public Sprite[] Stars { get; private set; } = null!;
    public Sprite Ground { get; private set; } = null!;
    public Sprite HillLeft { get; private set; } = null!;
    public Sprite HillRight { get; private set; } = null!;
    public Sprite[] Trees { get; private set; } = null!;
    public Sprite[] Snowflakes { get; private set; } = null!;

    /// <summary>The presents' and pieces' pictures with their colour's emblem, by the plain ones.</summary>
    public SymbolTwins SymbolTwins { get; } = new();

    // Presents and snowballs
    public Sprite[] Presents { get; private set; } = null!;
    public Sprite[] CarriedPresents { get; private set; } = null!;
    public Sprite PresentGlint { get; private set; } = null!;
    public Sprite Snowball { get; private set; } = null!;
    public Sprite MenuPresent { get; private set; } = null!;
    public Sprite FreePresentOffer { get; private set; } = null!;

    // Effects and collection
    public Sprite AchievementBadge { get; private set; } = null!;
    public Sprite[] AchievementIcons { get; private set; } = null!;
    public Sprite[] PieceIcons { get; private set; } = null!;
    public Sprite[] Portraits { get; private set; } = null!;
    public Sprite LockIcon { get; private set; } = null!;
    public Sprite ReindeerCover { get; private set; } = null!;
    /// <summary>The result letter's seal: a rosette with the game's snowflake.</summary>
    public Sprite LetterSeal { get; private set; } = null!;

    /// <summary>The reindeer's head on a medal the size of <see cref="ReindeerCover"/>.</summary>
    public Sprite ReindeerMedal { get; private set; } = null!;
    public Sprite Glow { get; private set; } = null!;
    public Sprite Shadow { get; private set; } = null!;

    // Thrower
    public System.Numerics.Vector2 ThrowOriginLocal { get; private set; }

    // UI
    public Sprite? Paper { get; private set; }
    public float PaperSlice { get; private set; }
    public Sprite? ButtonPrimary { get; private set; }
    public Sprite? ButtonSecondary { get; private set; }
    public Sprite? ButtonDisabled { get; private set; }
    public float ButtonSlice { get; private set; }
    public Sprite? Logo { get; private set; }
    public Sprite? IconMusic { get; private set; }
    public Sprite? IconEffects { get; private set; }
    public Sprite? IconHome { get; private set; }
    public Sprite? IconVideo { get; private set; }
    public Sprite? IconSettings { get; private set; }
    public Sprite? IconLeaderboard { get; private set; }
    public Sprite? IconCollection { get; private set; }
    public Sprite? IconAchievements { get; private set; }
    public Sprite? IconClose { get; private set; }
    public Sprite? IconPlay { get; private set; }

    // Animation controllers
    public AnimatorController[] Skins { get; private set; } = null!;
    public AnimatorController Splash { get; private set; } = null!;
    public AnimatorController Explosion { get; private set; } = null!;
    public AnimatorController AchievementPopup { get; private set; } = null!;
    public AnimatorController Reindeer { get; private set; } = null!;
    public AnimatorController MenuPresentWiggle { get; private set; } = null!;
    public AnimatorController OfferBob { get; private set; } = null!;
    public AnimatorController PieceReveal { get; private set; } = null!;

    // Sounds
    public AudioClip ThrowSound { get; private set; } = null!;
    public AudioClip SplashSound { get; private set; } = null!;
    public AudioClip AchievementSound { get; private set; } = null!;
    public AudioClip FreezeSound { get; private set; } = null!;
    public AudioClip RewardSound { get; private set; } = null!;
    public AudioClip PresentOpenSound { get; private set; } = null!;
    public AudioClip ClickSound { get; private set; } = null!;
    public AudioClip Music { get; private set; } = null!;

    /// <summary>Registers the costume controllers under their resource paths.</summary>
    public void RegisterResources(Resources resources)
    {
        // Paths and controllers are matched by index alone, so ResourcePaths.Skins must list its
        // paths in the order of PresentColours.All and hold at least as many; a shorter list
        // throws partway, with the earlier skins already registered.
        for (var i = 0; i < Skins.Length; i++) resources.Register(ResourcePaths.Skins[i], Skins[i]);
    }
}
