using System.Diagnostics;
using Snowguard.Engine;
using Snowguard.Game.Content.Art.Catalogs;
using Snowguard.Game.Content.Art.Packing;

namespace Snowguard.Game.Content.Art;

/// <summary>Every picture of the game, painted by code once at start-up and packed into a few atlas textures
/// per category (characters, trolls, items, collection, background, ui) so the host can batch its draws.
/// World sizes below are at transform scale 1; characters face right with the pivot at their feet.</summary>
public sealed class GameArt
{
    private static readonly Lock SharedGate = new();
    private static GameArt? shared;

    private readonly ThrowerArt[] throwers;
    private readonly Dictionary<string, Sprite> byName;

    private GameArt(
        ThrowerArt[] throwers,
        TrollArt trolls,
        ReindeerArt reindeer,
        ItemArt items,
        CollectionArt collection,
        BackgroundArt background,
        UiArt ui,
        IReadOnlyDictionary<string, SpriteTexture[]> pages,
        TimeSpan buildTime)
    {
        this.throwers = throwers;
        Trolls = trolls;
        Reindeer = reindeer;
        Items = items;
        Collection = collection;
        Background = background;
        Ui = ui;
        Atlases = pages;
        BuildTime = buildTime;
        byName = new Dictionary<string, Sprite>();
        AllSprites = Collect().ToArray();
        foreach (var s in AllSprites) byName.TryAdd(s.Name, s);
    }

    /// <summary>The art built on first use and kept for the whole run.</summary>
    public static GameArt Shared => Volatile.Read(ref shared) ?? MakeShared();

    /// <summary>Builds <see cref="Shared"/> now unless it is built already (or being built: then waits for it),
    /// handing each page to <paramref name="handoff"/> as its sheet is packed (see <see cref="ArtBaker.Bake"/>).</summary>
    public static GameArt MakeShared(PageHandoff? handoff = null)
    {
        lock (SharedGate)
        {
            if (shared is null) Volatile.Write(ref shared, Build(handoff));
            return shared;
        }
    }

    /// <summary>How long <see cref="Build"/> took to paint and pack everything.</summary>
    public TimeSpan BuildTime { get; }

    /// <summary>The atlas textures of each category.</summary>
    public IReadOnlyDictionary<string, SpriteTexture[]> Atlases { get; }

    public IEnumerable<SpriteTexture> Textures => Atlases.Values.SelectMany(p => p);

    /// <summary>Every sprite, in a fixed order. Names are unique but for the marked presents and pieces, which
    /// share their plain twins' names (see <see cref="ItemArt.MarkedPresents"/>).</summary>
    public IReadOnlyList<Sprite> AllSprites { get; }

    public TrollArt Trolls { get; }
    public ReindeerArt Reindeer { get; }
    public ItemArt Items { get; }
    public CollectionArt Collection { get; }
    public BackgroundArt Background { get; }
    public UiArt Ui { get; }

    /// <summary>See <see cref="CollectionArt.AchievementIcons"/>.</summary>
    public Sprite[] AchievementIcons => Collection.AchievementIcons;

    /// <summary>See <see cref="CollectionArt.PieceIcons"/>.</summary>
    public Sprite[] PieceIcons => Collection.PieceIcons;

    public Sprite[] Portraits => Collection.Portraits;

    /// <summary>The field presents, named by colour number; see <see cref="ItemArt.Presents"/>.</summary>
    public Sprite[] Presents => Items.Presents;

    /// <summary>"carried" and the colour number; see <see cref="ItemArt.CarriedPresents"/>.</summary>
    public Sprite[] CarriedPresents => Items.CarriedPresents;

    public Sprite Snowball => Items.Snowball;
    public Sprite[] Splash => Items.Splash;
    public Sprite[] Explosion => Items.Explosion;

    /// <summary>Paints and packs everything, using all cores; the result is the same on every call.
    /// <paramref name="handoff"/>: see <see cref="ArtBaker.Bake"/>.</summary>
    public static GameArt Build(PageHandoff? handoff = null)
    {
        var clock = Stopwatch.StartNew();
        var plan = Plan();
        var pages = ArtBaker.Bake(plan.Sheets, handoff);
        return plan.Finish(pages, clock.Elapsed);
    }

    /// <summary>Every sheet to paint, and how to make the finished art from the baked pages.</summary>
    public static ArtPlan Plan()
    {
        // The thrower, the reindeer and the trolls are drawn at half to all of their painted size in a 1280×720
        // window (more in a larger one); everything else has pictures drawn at a sixth of it or less (icons, the
        // collection's pieces, small stars and flakes), which only mipmaps keep smooth.
        var characters = new SpriteSheet("characters") { DrawnSmaller = false };
        var trollSheet = new SpriteSheet("trolls") { DrawnSmaller = false };
        var itemSheet = new SpriteSheet("items");
        var collectionSheet = new SpriteSheet("collection");
        var backgroundSheet = new SpriteSheet("background");
        var uiSheet = new SpriteSheet("ui");
        var throwers = CharacterCatalog.PlanThrowers(characters);
        var reindeer = CharacterCatalog.PlanReindeer(characters);
        var trolls = CharacterCatalog.PlanTrolls(trollSheet);
        var items = ItemCatalog.Plan(itemSheet);
        var collection = CollectionCatalog.Plan(collectionSheet);
        var background = BackgroundCatalog.Plan(backgroundSheet);
        var ui = UiCatalog.Plan(uiSheet);
        // The sheets whose painting needs the most memory beyond their pages go first, while few pages are on
        // the driver's side: a window uploads each page before the next sheet is painted, so start-up's most
        // memory is the pages so far plus one sheet's painting.
        return new ArtPlan(
            [characters, uiSheet, backgroundSheet, trollSheet, itemSheet, collectionSheet],
            (pages, time) => new GameArt(throwers(), trolls(), reindeer(), items(), collection(), background(), ui(), pages, time));
    }

    /// <summary>The thrower's frames for a skin number: 0 red (default), 1 blue, 2 green, 3 purple, 4 yellow.</summary>
    public ThrowerArt Thrower(int costume)
    {
        if (costume < 0 || costume >= throwers.Length) throw new ArgumentOutOfRangeException(nameof(costume));
        return throwers[costume];
    }

    /// <summary>See <see cref="TrollArt.Walk"/>.</summary>
    public Sprite[] TrollWalk(int kind, bool changed, bool carrying) => Trolls.Walk(kind, changed, carrying);

    /// <summary>A sprite by its name, for hosts that look pictures up by name.</summary>
    public Sprite Find(string name) =>
        byName.TryGetValue(name, out var s) ? s : throw new KeyNotFoundException($"no sprite named {name}");

    private IEnumerable<Sprite> Collect()
    {
        foreach (var t in throwers)
        {
            foreach (var s in t.Idle.Concat(t.Throw)) yield return s;
        }

        foreach (var row in TrollKinds.All)
        {
            var kind = row.Number;
            foreach (var changed in row.ChangedLook ? new[] { false, true } : [false])
            {
                foreach (var s in Trolls.Walk(kind, changed, false).Concat(Trolls.Walk(kind, changed, true))) yield return s;
                yield return Trolls.Frozen(kind, changed, false);
                yield return Trolls.Frozen(kind, changed, true);
            }
        }

        foreach (var s in Reindeer.Idle) yield return s;
        yield return Reindeer.Glow;
        foreach (var s in Items.Presents.Concat(Items.CarriedPresents)) yield return s;
        foreach (var s in Items.MarkedPresents.Concat(Items.MarkedCarriedPresents)) yield return s;
        yield return Items.PresentShadow;
        yield return Items.PresentGlint;
        yield return Items.Snowball;
        foreach (var s in Items.Splash.Concat(Items.Explosion)) yield return s;
        yield return Items.FreePresentOffer;
        yield return Collection.AchievementBadge;
        foreach (var s in Collection.AchievementIcons.Concat(Collection.PieceIcons).Concat(Collection.PieceSilhouettes).Concat(Collection.MarkedPieceIcons).Concat(Collection.Portraits)) yield return s;
        yield return Collection.LockCover;
        yield return Collection.ReindeerCover;
        yield return Collection.ReindeerMedal;
        yield return Collection.LetterSeal;
        yield return Background.Sky;
        foreach (var s in Background.Stars.SelectMany(s => s)) yield return s;
        yield return Background.Moon;
        yield return Background.Ground;
        yield return Background.HillLeft;
        yield return Background.HillRight;
        foreach (var s in Background.Trees.Concat(Background.Snowflakes)) yield return s;
        foreach (var s in new[] { Ui.Panel, Ui.ButtonPrimary, Ui.ButtonSecondary, Ui.ButtonDisabled, Ui.RoundPrimary, Ui.RoundSecondary, Ui.ToggleOn, Ui.ToggleOff, Ui.Knob }) yield return s;
        foreach (var s in Ui.Icons) yield return s;
        yield return Ui.MenuPresent;
        yield return Ui.MarkedMenuPresent;
        yield return Ui.CounterBadge;
        yield return Ui.Logo;
    }
}
