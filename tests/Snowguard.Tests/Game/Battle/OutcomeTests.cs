/*
 * Tests how a level ends, by victory, defeat or a second chance, and what each ending writes to
 * the letter, the stock of presents, the wave record and the preference store. Lose and
 * WinFromLastWave bring a run to its end quickly: the first sets the life to 0 with a scripted
 * draw, the second puts an empty wave in last place. The tests then press the letter's buttons and
 * read its pages by child index, so they depend on the order of those children in the scene.
 * Gameinformation is static and shared, which is why the class sits in the "GameState" collection.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game.Battle;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Testing;
using Snowguard.Tests.Game.Support;

namespace Snowguard.Tests.Game.Battle;

[Collection("GameState")]
public sealed class OutcomeTests
{
    /// <summary>
    /// With a count of 0 the wave brings no troll, so the level can pass it without a fight.
    /// </summary>
    private static SpawnSystem.Wave Empty() => new() { count = 0, rate = 1f, monster = new[] { GameRun.Templates.Trolls[0] } };

    /// <summary>
    /// Finds the letter while it is hidden too, which lets tests assert that it is not active.
    /// Single fails if there is none or more than one.
    /// </summary>
    private static GameObject Letter(GameRun run) => run.All("Letter").Single();
    /// <summary>
    /// Holds the letter's pages: child 0 is the victory, child 1 the defeat and child 3 the offer
    /// to continue.
    /// </summary>
    private static GameObject Body(GameRun run) => Letter(run).Child(0);
    private static string TextOf(GameObject o) => o.GetComponent<UiText>()!.Text;
    private static void Click(GameRun run, string button) => run.Get<UiButton>(button).Click();

    /// <summary>Starts a level at <paramref name="wave"/> and loses it on the first frame with the draw given.</summary>
    private static SpawnSystem Lose(GameRun run, int draw, string mode = "normal", int wave = 0)
    {
        var spawner = run.Spawner;
        // A level already running is left as it is, so a test can lose halfway through one or a
        // second time; mode and wave are then ignored.
        if (!spawner.startSpawning)
        {
            spawner.nextWave = wave;
            spawner.SetStart(mode);
        }
        spawner.life = 0;
        run.Random.Next(draw);
        run.Step();
        Assert.True(spawner.dead);
        // The draw must have been used up, which shows that the defeat was decided in this very
        // step.
        Assert.Equal(0, run.Random.Pending);
        return spawner;
    }

    /// <summary>Runs the level on to its victory through an empty last wave.</summary>
    private static void WinFromLastWave(GameRun run)
    {
        var spawner = run.Spawner;
        // Index 9 is the last wave. If the level is already running, the caller must have brought
        // it to that wave, as only the wave's content is replaced here.
        spawner.waves[9] = Empty();
        if (!spawner.startSpawning)
        {
            spawner.nextWave = 9;
            spawner.SetStart("normal");
        }
        run.StepUntil(() => Letter(run).ActiveSelf && Body(run).Child(0).ActiveSelf, what: "the victory letter");
    }

    [Theory]
    [InlineData(0, "Rescued 0\nPresents", false)]
    [InlineData(1, "Rescued 1\nPresent", true)]
    [InlineData(3, "Rescued 3\nPresents", false)]
    [InlineData(4, "Rescued 4\nPresents", true)]
    public void A_won_level_counts_the_presents_left_into_the_stock_and_writes_the_rescue_lines(int left, string line, bool offline)
    {
        using var run = new GameRun(offline: offline).Start();
        Gameinformation.Presents = 5;
        // Destroys the presents from index left up to 3: with left = 3 just the last one goes,
        // with left = 4 none.
        for (var i = left; i < 4; i++) run.Runtime.Destroy(run.Presents.myPresents[i]);
        run.Step();
        WinFromLastWave(run);

        var victory = Body(run).Child(0);
        Assert.Equal(line, TextOf(victory.Child(3)));
        // The count is the rescue line's; the line below sums the level up (no troll came, none was lost).
        Assert.Equal("Waves cleared: 10   Presents lost: 0\nSnowballs: 0 thrown, 0 hits", TextOf(victory.Child(5)));
        Assert.False(Body(run).Child(1).ActiveSelf);
        Assert.Equal(5 + left, Gameinformation.Presents);
        Assert.True(run.Runtime.Log.Contains("Not Logged In"));
        // The saved text starts with the wave record, then the stock: four presents left on top of
        // 5 give "0%9|".
        if (offline) Assert.StartsWith("0%" + (5 + left) + "|", run.Prefs.GetString("santaarxeio"));
        else Assert.False(run.Prefs.HasKey("santaarxeio"));
    }

    [Fact]
    public void A_won_level_on_a_nearly_full_stock_saturates_and_saves_a_positive_count()
    {
        using var run = new GameRun(offline: true).Start();
        // One below the limit, so that adding the level's four presents would overflow to a
        // negative number if the sum did not stop at int.MaxValue.
        Gameinformation.Presents = int.MaxValue - 1;
        WinFromLastWave(run);

        Assert.Equal(int.MaxValue, Gameinformation.Presents);
        Assert.StartsWith($"0%{int.MaxValue}|", run.Prefs.GetString("santaarxeio"));
    }

    [Fact]
    public void A_present_put_back_by_a_hit_troll_and_the_two_extra_presents_count_as_rescued()
    {
        using var run = new GameRun().Start();
        var troll = run.AddTroll(0, 8f);
        run.StepUntil(() => troll.status == TrollBehaviour.CARRYING);
        run.Step(10);
        run.AddSnowball(new Vector3(troll.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!.WorldCenter, 0));
        // A draw of 50 is above 3, so the hit unlocks no achievement and asks for no second draw.
        run.Random.Next(50);
        run.Step();
        // Four children again means that the carried present is back in the holder.
        Assert.Equal(4, run.PresentHolder.ChildCount);

        // The last wave is emptied before Lose starts the level there, or its trolls could steal
        // presents after the continuation.
        run.Spawner.waves[9] = Empty();
        Lose(run, 0, wave: 9);
        Click(run, "Accept");
        WinFromLastWave(run);

        // The four presents of the start and the two extra ones make 6.
        Assert.Equal(6, Gameinformation.Presents);
        Assert.Equal("Rescued 6\nPresents", TextOf(Body(run).Child(0).Child(3)));
    }

    /// <summary>
    /// The cases sit on both sides of the limit: 65 still offers the continuation, 66 does not.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(65, true)]
    [InlineData(66, false)]
    [InlineData(100, false)]
    public void A_first_defeat_offers_the_continuation_on_a_draw_up_to_65(int draw, bool offered)
    {
        using var run = new GameRun().Start();
        var spawner = Lose(run, draw);

        Assert.Equal(draw, spawner.lucky);
        Assert.True(Letter(run).ActiveSelf);
        Assert.Equal(offered, spawner.revived);
        Assert.Equal(offered, Body(run).Child(3).ActiveSelf);
        Assert.Equal(!offered, Body(run).Child(2).ActiveSelf);
        Assert.Equal(!offered, Body(run).Child(1).ActiveSelf);
        Assert.False(Body(run).Child(0).ActiveSelf);
    }

    [Fact]
    public void Accepting_drops_the_extra_presents_beside_the_thrower_restores_the_spawner_and_the_same_wave_goes_on_after_a_breath()
    {
        using var run = new GameRun().Start();
        var spawner = run.Spawner;
        spawner.nextWave = 3;
        spawner.SetStart("normal");
        // Waits until the wave is half under way, so that the test can tell resuming it from
        // starting it anew.
        run.StepUntil(() => run.Trolls().Count == 2, what: "two trolls of the fourth wave");
        Lose(run, 10);
        run.Step();
        Assert.Empty(run.Trolls());
        // The level stands still while the offer is open: the rest of the wave waits for the answer.
        run.StepSeconds(4f);
        Assert.Empty(run.Trolls());
        var stateAtLoss = spawner.state;

        var extra = run.Find("ExtraLife");
        var seen = new List<(int Life, bool Running)>();
        // The probes are attached while the parent is inactive, so that what they record is the
        // moment when Accept enables the extra presents.
        extra.SetActive(false);
        for (var i = 0; i < 2; i++)
            extra.Child(i).Add(new EnableProbe { Enabling = () => seen.Add((spawner.life, spawner.startSpawning)) });

        Click(run, "Accept");
        // Both presents are enabled while the life is still 0 and the spawner stopped; the spawner
        // is restored only afterwards.
        Assert.Equal(new[] { (0, false), (0, false) }, seen);
        Assert.Equal(20, spawner.life);
        Assert.True(spawner.startSpawning);
        Assert.False(spawner.dead);
        Assert.True(spawner.revived);
        Assert.Equal(3, spawner.nextWave);
        Assert.Equal(stateAtLoss, spawner.state);
        Assert.False(Letter(run).ActiveSelf);
        Assert.False(Body(run).Child(3).ActiveSelf);
        Assert.True(Body(run).Child(2).ActiveSelf);
        Assert.Equal("", run.AdManager.reward);

        var handler = run.Presents;
        // The extra presents are appended to the handler's list, after the four placed at the
        // start.
        var drops = handler.myPresents.TakeLast(2).ToList();
        Assert.Equal(new[] { "ExtraPresent0", "ExtraPresent1" }, drops.Select(p => p.Name));
        foreach (var p in drops)
        {
            Assert.Same(run.PresentHolder, p.Transform.Parent);
            Assert.Equal(3f, p.GetComponent<Rigidbody2D>()!.GravityScale);
        }

        run.StepSeconds(2f);
        foreach (var p in drops) GameAssert.Near(Layout.GroundY, p.Transform.Position.Y, 0.05f);

        // They land where they can be defended: on screen, at the thrower's feet either side and drawn in front
        // of him, nearer the middle than any present placed at the start (the longest walk for a troll).
        var santa = run.Santa.GetComponent<SpriteRenderer>()!;
        var view = run.Camera.ViewRect;
        // The distance from the middle of the start present nearest to it; both extra ones must
        // land closer than that.
        var innermost = handler.myPresents.Take(4).Min(o => MathF.Abs(o.Transform.Position.X));
        Assert.True(drops[0].Transform.Position.X < 0 && drops[1].Transform.Position.X > 0, "one on each side");
        foreach (var p in drops)
        {
            var r = p.GetComponent<SpriteRenderer>()!;
            var b = r.Bounds;
            Assert.True(b.Min.X > view.Min.X && b.Max.X < view.Max.X, $"{p.Name} lands off screen");
            Assert.True(MathF.Abs(p.Transform.Position.X) < innermost, $"{p.Name} lands farther out than the presents at the start");
            Assert.True(r.SortingOrder > santa.SortingOrder, $"{p.Name} is drawn behind the thrower");
            var s = santa.Bounds;
            Assert.True(MathF.Abs(p.Transform.Position.X) > MathF.Max(-s.Min.X, s.Max.X) - (b.Max.X - b.Min.X) / 2, $"{p.Name} stands more than half under the thrower");
        }

        // The trolls are held back for a breath, counted down in a caption, before the wave goes on.
        // The HUD says what the fresh life counts while the breath lasts.
        Assert.True(run.Find("Hud").Transform.Find("LifeHint")!.GameObject.ActiveSelf);
        Assert.Equal("Stolen present: –10 life", run.Find("Hud").Transform.Find("LifeHint")!.GameObject.GetComponent<UiText>()!.Text);
        // Two seconds of the breath have gone while they fell; half a second more leaves its last one.
        run.StepSeconds(0.5f);
        Assert.Equal("Get ready! 1", run.All("BreathCaption").Single().GetComponent<TextMesh>()!.Text);
        Assert.Empty(run.Trolls());
        // Of the breath, 2.5 seconds are already spent; this waits out the rest and a tenth more,
        // so that rounding in the frame times does not matter.
        run.StepSeconds(SecondChance.BreathSeconds - 2.5f + 0.1f);
        Assert.Empty(run.All("BreathCaption"));
        run.Step();
        Assert.False(run.Find("Hud").Transform.Find("LifeHint")!.GameObject.ActiveSelf);
        run.StepUntil(() => run.Trolls().Count > 0, what: "the wave going on");
        // Still 3, so the interrupted wave has resumed and the next one has not been started.
        Assert.Equal(3, spawner.nextWave);
    }

    [Fact]
    public void The_defeat_after_a_continuation_is_final_whatever_the_draw()
    {
        using var run = new GameRun().Start();
        var spawner = Lose(run, 0);
        Click(run, "Accept");
        run.Step();
        // A draw of 0 would win the offer on a first defeat. Accept has set startSpawning again,
        // so Lose does not restart the level and the spent continuation still counts.
        Lose(run, 0);

        Assert.True(Body(run).Child(1).ActiveSelf);
        Assert.False(Body(run).Child(3).ActiveSelf);
        Assert.Equal("Do not give up", TextOf(Body(run).Child(1).Child(2)));
        Assert.True(spawner.revived);
    }

    /// <summary>
    /// A draw of 100 makes the defeat final, while 65 opens the offer, which must leave the record
    /// alone. Wave 3 against a record of 3 is a tie and does not count as a new one.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, int, bool> RecordCases => new()
    {
        // mode, wave reached, record before, draw, signed in, record after, reported
        { "endless", 5, 3, 100, false, 5, true },
        { "endless", 5, 3, 100, true, 5, true },
        { "endless", 3, 3, 100, false, 3, false },
        { "endless", 2, 3, 100, true, 3, false },
        { "endless", 5, 3, 65, false, 3, false },
        { "normal", 5, 3, 100, false, 3, false },
    };

    [Theory]
    [MemberData(nameof(RecordCases))]
    public void Only_a_final_endless_defeat_beyond_the_record_sets_and_reports_it(string mode, int wave, int record, int draw,
        bool signedIn, int expectedRecord, bool reported)
    {
        using var run = new GameRun().Start();
        run.Services.SignIn.Result = false;
        var playServices = new GameObject("PlayServices");
        playServices.AddComponent<GooglePlay>();
        run.Runtime.Objects.Register(playServices);
        // The sign-in object runs its first frames before the count is taken below, so that an
        // attempt made at its start is not mistaken for one caused by the defeat.
        run.Step(2);
        run.Services.IsAuthenticated = signedIn;
        Gameinformation.WaveRecord = record;
        var signIns = run.Services.AuthenticateCount;

        Lose(run, draw, mode, wave);

        Assert.Equal(expectedRecord, Gameinformation.WaveRecord);
        var scores = run.Services.ReportedScores;
        if (reported) Assert.Equal(new ScriptedScore(wave, Vintrosk.leaderboard_endless_mode_waves), Assert.Single(scores));
        else Assert.Empty(scores);
        // Reporting while signed out makes one more sign-in attempt. It is scripted to fail, yet
        // the score is expected among the reported ones.
        Assert.Equal(reported && !signedIn ? signIns + 1 : signIns, run.Services.AuthenticateCount);
        // With a draw of 65 the offer is open instead of the defeat page, so there is no final
        // text to compare.
        if (draw > 65)
            Assert.Equal(mode == "endless" ? "You reached wave " + wave : "Do not give up", TextOf(Body(run).Child(1).Child(2)));
    }

    [Fact]
    public void The_web_scene_sets_and_reports_a_new_record_without_a_sign_in_object_and_keeps_a_local_copy()
    {
        // No sign-in object is added in this run, so the count of sign-in attempts must stay at 0
        // while the score is still reported.
        using var run = new GameRun(offline: true).Start();
        Gameinformation.WaveRecord = 3;
        Lose(run, 100, "endless", 7);

        Assert.Equal(7, Gameinformation.WaveRecord);
        Assert.Equal(0, run.Services.AuthenticateCount);
        Assert.Single(run.Services.ReportedScores);
        Assert.Equal("You reached wave 7", TextOf(Body(run).Child(1).Child(2)));
        // The new record 7 comes first in the saved text, followed by an empty stock.
        Assert.StartsWith("7%0|", run.Prefs.GetString("santaarxeio"));
    }

    [Theory]
    [InlineData("normal", false)]
    [InlineData("normal", true)]
    [InlineData("endless", false)]
    [InlineData("endless", true)]
    public void Declining_goes_to_the_menu_without_a_record_and_an_endless_run_first_shows_a_letter_that_says_so(string mode, bool offline)
    {
        using var run = new GameRun(offline: offline).Start();
        run.Step();
        var spawner = Lose(run, 0, mode, 6);
        // Counted after the defeat, so that the difference shows just the scene loads caused by
        // the buttons.
        var loads = run.Runtime.Scenes.LoadCount;
        Click(run, "Decline");
        run.Step();

        if (mode == "endless")
        {
            // Not yet the menu: the letter turns to a page that says the run is over and not counted.
            Assert.Equal(loads, run.Runtime.Scenes.LoadCount);
            var page = Body(run).Child(1);
            Assert.True(Letter(run).ActiveSelf && page.ActiveSelf);
            Assert.False(Body(run).Child(3).ActiveSelf);
            Assert.Equal("The run is over", TextOf(page.Child(0)));
            Assert.Equal("You ended the run at wave 6:\nit does not count for your record.", TextOf(page.Child(2)));
            Assert.StartsWith("Waves cleared: 6   Presents lost: 0\n", TextOf(page.Transform.Find("Summary")!.GameObject));
            Click(run, "TryAgain");
            run.Step();
        }

        Assert.Equal(loads + 1, run.Runtime.Scenes.LoadCount);
        Assert.Equal(run.GameSceneName, run.ActiveScene);
        // A different spawner proves that the scene was really loaded again and not merely reset.
        Assert.NotSame(spawner, run.Spawner);
        Assert.False(run.Spawner.startSpawning);
        Assert.Equal(0, Gameinformation.WaveRecord);
        Assert.Empty(run.Services.ReportedScores);
        Assert.Equal(mode == "endless", Gameinformation.EndlessMode);
    }

    [Fact]
    public void The_defeat_letter_sums_the_level_up_with_its_waves_presents_lost_throws_and_hits()
    {
        using var run = new GameRun().Start();
        run.Step();
        var spawner = run.Spawner;
        spawner.nextWave = 4;
        spawner.SetStart("normal");
        // Each call counts as one lost present in the summary. Starting at wave index 4 counts as
        // four waves cleared.
        spawner.Damage();
        spawner.Damage();
        PlayEventsFor(run, throws: 7, hits: 5);
        Lose(run, 100);
        Assert.Equal("Waves cleared: 4   Presents lost: 2\nSnowballs: 7 thrown, 5 hits", TextOf(Body(run).Child(1).Transform.Find("Summary")!.GameObject));
    }

    /// <summary>Throws <paramref name="throws"/> snowballs into the snow and makes <paramref name="hits"/> hits
    /// on trolls standing where a snowball lands.</summary>
    private static void PlayEventsFor(GameRun run, int throws, int hits)
    {
        var santa = run.Santa;
        // Aims below the ground line, so that the throws end in the snow.
        santa.touchPosition = new Vector3(-1f, Layout.GroundY - 1f, 0);
        for (var i = 0; i < throws; i++)
        {
            santa.ThrowBall();
            run.Step(40);
        }
        for (var i = 0; i < hits; i++)
        {
            var troll = run.AddTroll(0, 8f);
            run.Step();
            // The snowball is placed directly instead of being thrown by ThrowBall, so it adds a
            // hit but no throw: the summary shows 7 thrown and 5 hits, not 12 thrown.
            run.AddSnowball(new Vector3(troll.Transform.GetChild(1).GameObject.GetComponent<Collider2D>()!.WorldCenter, 0));
            run.Random.Next(50);
            run.Step();
        }
    }

    [Theory]
    [InlineData("endless", 6, "Saying no ends this run: wave 6\nwill not count for your record.", "End the run")]
    [InlineData("normal", 4, "Saying no ends this level and\ntakes you back to the menu.", "End level")]
    public void The_offer_says_on_the_letter_what_declining_costs_before_the_player_chooses(string mode, int wave, string warning, string decline)
    {
        using var run = new GameRun().Start();
        run.Step();
        // A draw of 0 on a first defeat opens the offer, the page on which both texts stand.
        Lose(run, 0, mode, wave);
        var offer = Body(run).Child(3);
        Assert.True(offer.ActiveInHierarchy);
        Assert.Equal(warning, TextOf(offer.Transform.Find("DeclineWarning")!.GameObject));
        Assert.Equal(decline, offer.Transform.Find("Decline")!.GameObject.GetComponentInChildren<UiText>()!.Text);
    }

    [Fact]
    public void The_hud_and_the_defeat_letter_give_the_same_count_of_cleared_waves()
    {
        using var run = new GameRun().Start();
        run.Step();
        var spawner = run.Spawner;
        // nextWave counts from 0, so 13 is the fourteenth wave: the HUD shows "Wave 14" with 13
        // cleared, and the letter must name 13 as well.
        spawner.nextWave = 13;
        spawner.SetStart("endless");
        run.Step(2);
        var hud = run.Find("Hud").Transform.Find("Wave")!.GameObject.GetComponent<UiText>()!;
        Assert.Equal("Wave 14 (13 cleared)", hud.Text);

        Lose(run, 100);
        Assert.Equal("You reached wave 13", TextOf(Body(run).Child(1).Child(2)));
    }
}
