/*
 * Checks the menu's present: a snowball hit or a call to OpenPresent takes one from the stock,
 * draws a colour and then a piece, sets the flag in Gameinformation, shows the icon, names the
 * piece and saves. Tests queue the two draws in run.Random beforehand to choose the piece. The
 * same opening must also refresh the collection panel, complete a costume when its third piece
 * arrives, and do none of the drawing or saving when the stock is empty. The flags are static, so
 * these tests share the GameState collection with others that use them.
 */
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Menu;

[Collection("GameState")]
public sealed class PresentOpeningTests
{
    private static readonly Color4 Found = new(255, 255, 255, 255);

    private static AvailablePresents MenuPresent(GameRun run) => run.Get<AvailablePresents>("MenuPresent");
    /// <summary>
    /// Child 6 is where an opening puts its explosion and piece icon, so its child count tells
    /// whether anything was opened.
    /// </summary>
    private static Transform Anchor(GameRun run) => run.Find("MenuPresent").Transform.GetChild(6);
    private static string Counter(GameRun run) => MenuPresent(run).amountMesh!.Text;

    /// <summary>
    /// Ordered by colour, then hat, torso, legs, which is also the order of PieceIcons: the index
    /// is (colour - 1) * 3 + piece - 1. The readers are functions so that each flag is read when
    /// asserted, not when the array is built.
    /// </summary>
    private static (string Flag, Func<int> Read)[] Pieces =>
    [
        ("BlueHat", () => Gameinformation.BlueHat), ("BlueTorso", () => Gameinformation.BlueTorso), ("BlueLegs", () => Gameinformation.BlueLegs),
        ("GreenHat", () => Gameinformation.GreenHat), ("GreenTorso", () => Gameinformation.GreenTorso), ("GreenLegs", () => Gameinformation.GreenLegs),
        ("PurpleHat", () => Gameinformation.PurpleHat), ("PurpleTorso", () => Gameinformation.PurpleTorso), ("PurpleLegs", () => Gameinformation.PurpleLegs),
        ("YellowHat", () => Gameinformation.YellowHat), ("YellowTorso", () => Gameinformation.YellowTorso), ("YellowLegs", () => Gameinformation.YellowLegs),
    ];

    [Fact]
    public void With_no_presents_a_hit_opens_nothing_draws_nothing_saves_nothing_but_refreshes_the_collection()
    {
        using var run = new GameRun(offline: true).Start();
        run.Step();
        // Set after the first frame, so the panel still shows the hat as missing; only the refresh
        // caused by the hit can brighten it.
        Gameinformation.BlueHat = 1;
        var blueHat = run.Find("BlueSet").Child(0).GetComponent<UiImage>()!;
        Assert.NotEqual(Found, blueHat.Color);
        // Two draws are left waiting as a probe: both must still be pending after the hit, which
        // shows that an empty stock draws nothing.
        run.Random.Next(1, 1);
        var ball = run.AddSnowball(run.Find("MenuPresent").Transform.Position);
        run.Step();

        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, Anchor(run).ChildCount);
        Assert.Equal(2, run.Random.Pending);
        Assert.False(run.Prefs.HasKey("santaarxeio"));
        Assert.Equal(0, run.Find("MenuPresent").GetComponent<AudioSource>()!.PlayCount);
        Assert.Equal(Found, blueHat.Color);
        Assert.Equal("X0", Counter(run));
        Assert.False(MenuPresent(run).anim!.Enabled);
    }

    [Fact]
    public void Opening_the_last_present_reveals_the_piece_saves_and_leaves_the_counter_at_X0()
    {
        using var run = new GameRun(offline: true).Start();
        Gameinformation.Presents = 1;
        run.Step();
        Assert.Equal("X1", Counter(run));
        Assert.True(MenuPresent(run).anim!.Enabled);

        // Colour 2 is green and piece 3 the legs, so the icon is number (2 - 1) * 3 + 3 - 1 = 5.
        run.Random.Next(2, 3);
        var ball = run.AddSnowball(run.Find("MenuPresent").Transform.Position);
        run.Step();

        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, Gameinformation.Presents);
        Assert.Equal(1, Gameinformation.GreenLegs);
        Assert.Equal(new[] { "Explosion", "PieceIcon" }, Anchor(run).Children.Select(c => c.Name));
        Assert.Same(GameRun.Content.SymbolTwins.Look(GameRun.Content.PieceIcons[5], true), Anchor(run).Find("PieceIcon")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(1, run.Find("MenuPresent").GetComponent<AudioSource>()!.PlayCount);
        // The second number is the stock left, now 0. The block after blue's is green's, with its
        // third piece found and its set not complete.
        Assert.StartsWith("0%0|0%0%0%False|0%0%1%False|", run.Prefs.GetString("santaarxeio"));
        run.Step();
        Assert.Equal("X0", Counter(run));
        Assert.False(MenuPresent(run).anim!.Enabled);
    }

    [Fact]
    public void A_found_piece_is_named_for_four_and_a_half_seconds_with_the_emblem_stepping_aside_meanwhile()
    {
        using var run = new GameRun(offline: true).Start();
        run.Step();
        Gameinformation.Presents = 3;
        var logo = run.Find("Logo");
        run.Random.Next(2, 3);
        MenuPresent(run).OpenPresent();
        run.Step();
        var news = MenuPresent(run).news!;
        Assert.Equal("Green trousers!", news.Text);
        Assert.False(logo.ActiveSelf);
        // Looks shortly before the end and then 0.2 seconds past it, so both a text that goes too
        // early and one that stays too long fail.
        run.StepSeconds(AvailablePresents.NewsSeconds - 0.3f);
        Assert.True(news.Enabled);
        run.StepSeconds(0.5f);
        Assert.False(news.Enabled);
        Assert.True(logo.ActiveSelf);
    }

    [Fact]
    public void A_piece_found_again_still_takes_a_present_and_saves()
    {
        using var run = new GameRun(offline: true).Start();
        run.Step();
        // A repeat costs a present all the same, 3 down to 2, but the flag stays at 1 instead of
        // counting up, and repeats do not add up to a set.
        Gameinformation.Presents = 3;
        Gameinformation.PurpleHat = 1;
        run.Random.Next(3, 1);
        MenuPresent(run).OpenPresent();
        Assert.Equal(2, Gameinformation.Presents);
        Assert.Equal(1, Gameinformation.PurpleHat);
        Assert.False(Gameinformation.PurpleSet);
        Assert.StartsWith("0%2|", run.Prefs.GetString("santaarxeio"));
    }

    [Fact]
    public void The_third_distinct_piece_completes_the_set_in_the_same_opening_and_the_collection_shows_it()
    {
        using var run = new GameRun().Start();
        run.Step();
        Gameinformation.Presents = 1;
        Gameinformation.BlueHat = 1;
        Gameinformation.BlueLegs = 1;
        var blueEntry = run.Find("CollectionPanel").Child(0);
        Assert.True(blueEntry.Child(1).ActiveSelf);
        // Blue hat and legs are held, so colour 1 with piece 2 brings the missing torso. No frame
        // is stepped before the asserts: the set flag and the panel must both change within the
        // call itself.
        run.Random.Next(1, 2);
        MenuPresent(run).OpenPresent();

        Assert.True(Gameinformation.BlueSet);
        Assert.False(blueEntry.Child(1).ActiveSelf);
        Assert.True(blueEntry.Child(2).ActiveSelf);
        Assert.False(Gameinformation.GreenSet || Gameinformation.PurpleSet || Gameinformation.YellowSet);
    }

    public static TheoryData<int, int, int> AllPieces()
    {
        var data = new TheoryData<int, int, int>();
        // Counts 0 to 11 in step with the loops, giving the place in both Pieces and PieceIcons:
        // purple torso, colour 3 and piece 2, is 7.
        var index = 0;
        for (var colour = 1; colour <= 4; colour++)
            for (var piece = 1; piece <= 3; piece++)
                data.Add(colour, piece, index++);
        return data;
    }

    [Theory]
    [MemberData(nameof(AllPieces))]
    public void Every_colour_and_piece_sets_its_own_flag_and_shows_its_own_icon(int colour, int piece, int icon)
    {
        using var run = new GameRun().Start();
        run.Step();
        Gameinformation.Presents = 1;
        run.Random.Next(colour, piece);
        MenuPresent(run).OpenPresent();

        // Emblems are on by default, so the piece shows in its marked look.
        Assert.Same(GameRun.Content.SymbolTwins.Look(GameRun.Content.PieceIcons[icon], true), Anchor(run).Find("PieceIcon")!.GameObject.GetComponent<SpriteRenderer>()!.Sprite);
        var pieces = Pieces;
        // The drawn flag must be 1 and the other eleven 0, so a piece that sets a wrong or a
        // second flag is reported by name.
        for (var i = 0; i < pieces.Length; i++) Assert.True((i == icon ? 1 : 0) == pieces[i].Read(), pieces[i].Flag);
    }

    [Fact]
    public void In_a_level_the_present_in_stock_is_out_of_sight_and_a_snowball_there_opens_nothing()
    {
        using var run = new GameRun().Start();
        // With presents in stock, the present can only be hidden because a level is running, not
        // because there is nothing to open.
        Gameinformation.Presents = 3;
        run.Step();
        var present = run.All("MenuPresent").Single();
        var at = present.Transform.Position;
        run.PressUi("Normal");
        run.Step();

        // The object itself stays in the scene; its picture, collider and animator are switched
        // off and its children deactivated. Without the collider the snowball below passes through
        // unharmed.
        Assert.False(present.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.False(present.GetComponent<Collider2D>()!.Enabled);
        Assert.False(MenuPresent(run).anim!.Enabled);
        Assert.All(present.Transform.Children, c => Assert.False(c.GameObject.ActiveSelf));
        var ball = run.AddSnowball(at);
        run.Step(3);
        Assert.False(ball.IsDestroyed);
        Assert.Equal(3, Gameinformation.Presents);
        Assert.Empty(run.All("PieceIcon"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public void The_R_key_unlocks_the_reindeer_for_the_next_load_only_in_the_menu_or_in_a_level(int before, bool inLevel)
    {
        using var run = new GameRun();
        // Must be stored before Start, because the load decides from it whether the reindeer is
        // shown.
        run.Prefs.SetInt("Rudolph", before);
        run.Start();
        run.Step();
        if (inLevel)
        {
            run.PressUi("Endless");
            run.Step(30);
        }
        run.Runtime.Input.QueueKeyDown(Key.R);
        run.Step();

        Assert.Equal(1, run.Prefs.GetInt("Rudolph"));
        Assert.Equal(1, Gameinformation.unlockedRudolph);
        // The key changes the preference and the flag at once, but the current scene keeps what it
        // loaded with: a reindeer locked before stays hidden until the reload.
        Assert.Equal(before == 1, run.Reindeer.ActiveSelf);
        run.Reload();
        run.Step();
        Assert.True(run.Reindeer.ActiveSelf);
    }

    // What the present says after a hit: the piece by name, a completed costume and where to wear it, or
    // how to earn presents when there are none.
    [Theory]
    [InlineData(1, 1, 1, false, "Blue hat!")]
    [InlineData(1, 4, 3, false, "Yellow trousers!")]
    [InlineData(1, 2, 2, true, "Green coat\n(found before)")]
    [InlineData(0, 1, 1, false, "No presents yet!\nWin Normal levels:\nthe presents you\nsave are yours.")]
    public void A_hit_says_which_piece_came_out_or_how_to_earn_presents(int stock, int colour, int piece, bool held, string said)
    {
        using var run = new GameRun().Start();
        run.Step();
        Gameinformation.Presents = stock;
        if (held) Gameinformation.GreenTorso = 1;
        // An empty stock makes no draw, so none is queued for that case.
        if (stock > 0) run.Random.Next(colour, piece);
        run.AddSnowball(run.Find("MenuPresent").Transform.Position);
        run.Step();

        var news = MenuPresent(run).news!;
        Assert.True(news.Enabled);
        Assert.Equal(said, news.Text);
        run.StepSeconds(AvailablePresents.NewsSeconds + 0.1f);
        Assert.False(news.Enabled);
    }

    [Fact]
    public void The_last_piece_of_a_costume_gets_its_moment_and_the_collection_says_it_can_be_worn()
    {
        using var run = new GameRun().Start();
        run.Step();
        var hint = run.Find("CollectionPanel").Transform.Find("Pieces")!.GameObject.GetComponent<UiText>()!;
        var before = hint.Text;
        Gameinformation.Presents = 2;
        // Hat and legs are held, so colour 3 with piece 2 adds the torso that completes purple.
        // The second present is for the repeat at the end.
        Gameinformation.PurpleHat = Gameinformation.PurpleLegs = 1;
        run.Random.Next(3, 2);
        MenuPresent(run).OpenPresent();

        Assert.True(Gameinformation.PurpleSet);
        Assert.Equal("Purple costume\ncomplete! Wear it\nin the collection.", MenuPresent(run).news!.Text);
        // An ordinary opening makes one explosion; completing a costume adds a second one and
        // plays setSound.
        Assert.Equal(2, Anchor(run).Children.Count(t => t.Name == "Explosion"));
        Assert.Equal(1, MenuPresent(run).setSound!.PlayCount);
        Assert.NotEqual(before, hint.Text);
        Assert.Contains("wear", hint.Text);

        // Another purple piece is only a piece again.
        run.Random.Next(3, 1);
        // The first message is still up, and the new one must replace it at once. The set is
        // already complete, so setSound stays at one play.
        MenuPresent(run).OpenPresent();
        Assert.Equal("Purple hat\n(found before)", MenuPresent(run).news!.Text);
        Assert.Equal(1, MenuPresent(run).setSound!.PlayCount);
    }
}
