/*
 * Checks when the menu offers free presents and what collecting them gives. Starting a level makes
 * the next load of the scene eligible; the step after that load draws a number, and
 * Gameinformation.menuCalls, the count of loads, decides how high it may be for the offer to show.
 * The tests therefore reload first, then queue the draw, then step. The reward itself comes
 * through AdManager.ShowRewardedAd or through a snowball that hits the offer, and adds two
 * presents to the static stock.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Scenes;
using Snowguard.Game.State;
using Snowguard.Testing;
using Snowguard.Tests.Game.Support;

namespace Snowguard.Tests.Game.Menu;

[Collection("GameState")]
public sealed class RewardTests
{
    /// <summary>
    /// Looks among inactive objects too, since the offer is usually checked while it is hidden.
    /// </summary>
    private static GameObject Offer(GameRun run) => run.All("FreePresentOffer").Single();

    [Fact]
    public void The_first_load_of_the_game_scene_never_shows_the_offer_and_draws_nothing()
    {
        using var run = new GameRun().Start();
        // 0 would show the offer if it were drawn, so the value still pending at the end proves
        // that no draw took place.
        run.Random.Next(0);
        run.Step();
        Assert.Equal(1, Gameinformation.menuCalls);
        Assert.False(Offer(run).ActiveSelf);
        Assert.Equal(1, run.Random.Pending);
    }

    /// <summary>
    /// The limits are inclusive. A draw of 80 shows the offer on load 2 but not on load 3, which
    /// tells the two limits apart.
    /// </summary>
    [Theory]
    [InlineData(2, 0, true)]
    [InlineData(2, 80, true)]
    [InlineData(2, 81, false)]
    [InlineData(3, 40, true)]
    [InlineData(3, 41, false)]
    [InlineData(3, 80, false)]
    [InlineData(6, 40, true)]
    [InlineData(6, 100, false)]
    public void Loads_after_a_level_show_the_offer_on_draws_up_to_80_on_the_second_and_up_to_40_after(int load, int draw, bool shown)
    {
        using var run = new GameRun().Start();
        run.Step();
        // Brings the count to load - 1: for load 3 the start counts 1, one round makes it 2, and
        // the reload below makes it 3. For load 2 the loop does not run.
        for (var i = 2; i < load; i++)
        {
            run.Spawner.SetStart("normal");
            run.Reload();
            run.Random.Next(100);
            run.Step();
        }
        run.Spawner.SetStart("endless");
        run.Reload();
        run.Random.Next(draw);
        run.Step();

        Assert.Equal(load, Gameinformation.menuCalls);
        Assert.Equal(0, run.Random.Pending);
        Assert.Equal(shown, Offer(run).ActiveSelf);
        // The static Instance must point to the manager of the newly loaded scene and not to the
        // one before.
        Assert.Same(run.AdManager, Snowguard.Game.Menu.AdManager.Instance);
    }

    // Rewards cost the player nothing here, so reloading in the menu must not farm presents.
    [Theory]
    [InlineData(2, 40, true)]
    [InlineData(2, 41, false)]
    [InlineData(5, 0, true)]
    public void Reloads_without_a_level_draw_nothing_and_the_next_load_after_a_level_draws_by_its_count(int idleReloads, int draw, bool shown)
    {
        using var run = new GameRun().Start();
        run.Step();
        for (var i = 0; i < idleReloads; i++)
        {
            run.Reload();
            run.Random.Next(0);
            run.Step();
            Assert.False(Offer(run).ActiveSelf);
            Assert.Equal(1, run.Random.Pending);
            // The test takes the unused 0 out of the queue itself; left there, it would answer the
            // next real draw.
            run.Random.Range(0, 101);
        }
        run.PressUi("Normal");
        run.Step(30);
        run.PressUi(ObjectNames.BackToMenu);
        run.Step();
        run.PressUi(ObjectNames.LeaveLevel);
        run.Step();
        // Queued after the step that leaves the level, for the draw that the next step makes.
        run.Random.Next(draw);
        run.Step();
        // The first load and the return from the level make the 2; with 2 idle reloads this is
        // load 4, so the limit is 40.
        Assert.Equal(idleReloads + 2, Gameinformation.menuCalls);
        Assert.Equal(shown, Offer(run).ActiveSelf);

        // The draw used up the level: one more reload in the menu draws nothing again.
        run.Reload();
        run.Random.Next(0);
        run.Step();
        Assert.False(Offer(run).ActiveSelf);
        Assert.Equal(1, run.Random.Pending);
    }

    [Fact]
    public void A_shown_offer_stays_when_a_level_starts_and_a_snowball_in_play_still_collects_it()
    {
        using var run = new GameRun().Start();
        run.Step();
        run.Spawner.SetStart("normal");
        run.Reload();
        // 0 lies within both limits, so the offer is sure to show.
        run.Random.Next(0);
        run.Step();
        var offer = Offer(run);
        Assert.True(offer.ActiveSelf);

        run.PressUi("Normal");
        run.Step(90);
        Assert.True(run.Spawner.startSpawning);
        Assert.True(offer.ActiveSelf);
        Assert.True(offer.GetComponent<SpriteRenderer>()!.IsVisible);
        // It floats above the way the trolls walk, so throws at them don't catch it by accident.
        Assert.True(offer.GetComponent<Collider2D>()!.Bounds.Min.Y > Layout.GroundY + 3f);

        var ball = run.AddSnowball(offer.Transform.Position);
        run.Step();
        Assert.True(ball.IsDestroyed);
        Assert.Equal(2, Gameinformation.Presents);
        Assert.False(offer.ActiveSelf);
        run.Reload();
        // A level was started before this reload, so a draw is due; 100 is above both limits and
        // keeps the offer hidden.
        run.Random.Next(100);
        run.Step();
        Assert.False(Offer(run).ActiveSelf);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(false, false)]
    public void The_present_reward_adds_two_saves_and_hides_the_offer_with_its_sound_only_when_effects_are_on(bool offerShown, bool effects)
    {
        using var run = new GameRun(offline: true).Start();
        run.Step();
        Gameinformation.Presents = 3;
        Gameinformation.effectsEnabled = effects;
        // The reward must work the same whether or not the offer was showing when it was called.
        Offer(run).SetActive(offerShown);
        var ad = run.AdManager;

        ad.ShowRewardedAd("present");

        Assert.Equal(5, Gameinformation.Presents);
        Assert.False(Offer(run).ActiveSelf);
        Assert.Equal(effects ? 1 : 0, ad.GetComponent<AudioSource>()!.PlayCount);
        // The second number of the save is the stock: 3 + 2 = 5.
        Assert.StartsWith("0%5|", run.Prefs.GetString("santaarxeio"));
        // The kind is cleared once granted, so none is left over for a later call.
        Assert.Equal("", ad.reward);
    }

    /// <summary>
    /// The kind must match exactly: a capital letter, an empty text or a trailing space is enough
    /// to grant nothing.
    /// </summary>
    [Theory]
    [InlineData("Present")]
    [InlineData("")]
    [InlineData("revive ")]
    public void Any_other_kind_grants_nothing(string kind)
    {
        using var run = new GameRun().Start();
        run.Step();
        var ad = run.AdManager;
        ad.ShowRewardedAd(kind);
        Assert.Equal(0, Gameinformation.Presents);
        // Life and the presents on the field keep their starting values of 40 and 4.
        Assert.Equal(40, run.Spawner.life);
        Assert.Equal(4, run.Presents.myPresents.Count);
        Assert.Equal("", ad.reward);
    }

    [Fact]
    public void A_snowball_that_hits_the_offer_bursts_it_into_an_explosion_of_scale_3_and_gives_two_presents()
    {
        using var run = new GameRun().Start();
        run.Step();
        var offer = Offer(run);
        // Switched on by hand, so the test needs neither a level nor a draw to get an offer.
        offer.SetActive(true);
        run.Step();
        var at = offer.Transform.Position;
        var ball = run.AddSnowball(at);
        run.Step();

        Assert.True(ball.IsDestroyed);
        Assert.Equal(2, Gameinformation.Presents);
        Assert.False(offer.ActiveSelf);
        var boom = Assert.Single(run.All("Explosion"));
        // The offer is switched off by the same hit, and an explosion parented to it would vanish
        // with it.
        Assert.Null(boom.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 3), boom.Transform.LocalScale);
        GameAssert.Near(at, boom.Transform.Position, 0.01f);
        var plus = run.Find("GiftBonus");
        Assert.Equal("+2", plus.GetComponent<TextMesh>()!.Text);
        // Only the horizontal place is held to the offer; the height is left open.
        Assert.True(MathF.Abs(plus.Transform.Position.X - at.X) < 0.1f);
        run.StepSeconds(Snowguard.Game.Menu.AdManager.BonusSeconds + 0.1f);
        Assert.Null(run.Runtime.Find("GiftBonus"));
    }
}
