/*
 * Checks the free present offered in the menu and the reward that collecting it gives. A load of
 * the game scene that follows a level with a cleared wave draws a number, and a low enough one
 * shows the offer; a snowball hit or ShowRewardedAd with "present" then adds two presents and
 * hides it. The draw is made in the first step after a load, so tests queue their number between
 * the two, and run.Random.Pending tells whether it was used. Gameinformation.menuCalls counts the
 * loads and sets the limit for the draw.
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
    /// Looked up afresh on each call, because a reload builds a new offer. The search also finds it
    /// while it is inactive, which the tests for a hidden offer need.
    /// </summary>
    private static GameObject Offer(GameRun run) => run.All("FreePresentOffer").Single();

    /// <summary>Starts a level and has it clear its first wave, which makes it one that counts.</summary>
    private static void ClearAWave(GameRun run, string mode = "normal")
    {
        // Reports the wave as cleared directly to the spawner, without any trolls; endless mode
        // has its own method for this.
        run.Spawner.SetStart(mode);
        if (mode == "endless") run.Spawner.EndlessWaveCompleted();
        else run.Spawner.WaveCompleted();
    }

    [Fact]
    public void The_first_load_of_the_game_scene_never_shows_the_offer_and_draws_nothing()
    {
        using var run = new GameRun().Start();
        // A 0 would show the offer if it were drawn, so a hidden offer and a draw still pending
        // together prove that the first load does not draw.
        run.Random.Next(0);
        run.Step();
        Assert.Equal(1, Gameinformation.menuCalls);
        Assert.False(Offer(run).ActiveSelf);
        Assert.Equal(1, run.Random.Pending);
    }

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
        // Start was load 1, so this makes loads 2 to load - 1, each with a draw of 100 that keeps
        // the offer hidden. For load 6 it runs four times.
        for (var i = 2; i < load; i++)
        {
            ClearAWave(run);
            run.Reload();
            run.Random.Next(100);
            run.Step();
        }
        // The last level is an endless one and those before it are normal, so both modes must earn
        // a draw.
        ClearAWave(run, "endless");
        run.Reload();
        run.Random.Next(draw);
        run.Step();

        Assert.Equal(load, Gameinformation.menuCalls);
        Assert.Equal(0, run.Random.Pending);
        Assert.Equal(shown, Offer(run).ActiveSelf);
        // The static Instance has to follow the reload and point to the new scene's manager.
        Assert.Same(run.AdManager, Snowguard.Game.Menu.AdManager.Instance);
    }

    /// <summary>Starts a normal level from the menu, plays <paramref name="seconds"/> of it and leaves it
    /// through the pause screen's question, as a player would.</summary>
    private static void PlayAndLeave(GameRun run, float seconds)
    {
        run.PressUi("Normal");
        run.StepSeconds(seconds);
        run.PressUi(ObjectNames.BackToMenu);
        run.Step();
        run.PressUi(ObjectNames.LeaveLevel);
        // This step only carries out the leaving. The new scene draws in the step after it, so
        // callers queue their number once this method has returned.
        run.Step();
    }

    // Rewards cost the player nothing here, so reloading in the menu, or starting a level and leaving it at
    // once, must not farm presents: only a level that cleared a wave earns the next draw.
    [Theory]
    [InlineData(2, 40, true)]
    [InlineData(2, 41, false)]
    [InlineData(5, 0, true)]
    public void Reloads_and_levels_left_before_a_wave_is_cleared_draw_nothing_and_the_next_load_after_a_cleared_wave_draws_by_its_count(int idleReloads, int draw, bool shown)
    {
        using var run = new GameRun().Start();
        run.Step();
        for (var i = 0; i < idleReloads; i++)
        {
            // Takes turns between a plain reload and a level left after two seconds: five idle
            // rounds are three reloads and two such levels.
            if (i % 2 == 0) run.Reload();
            else PlayAndLeave(run, 2f);
            run.Random.Next(0);
            run.Step();
            Assert.False(Offer(run).ActiveSelf);
            Assert.Equal(1, run.Random.Pending);
            // Takes the unused number out of the queue by hand; left there, it would be drawn in
            // place of the one queued next.
            run.Random.Range(0, 101);
        }
        // An empty first wave clears at the spawner's next look for trolls: the level counts.
        run.Spawner.waves[0] = new Snowguard.Game.Battle.SpawnSystem.Wave { count = 0, rate = 1f, monster = new[] { GameRun.Templates.Trolls[0] } };
        PlayAndLeave(run, 3f);
        // Idle loads draw nothing but still count, so after two of them this is load 4 and the
        // limit is 40, not the 80 of a second load.
        run.Random.Next(draw);
        run.Step();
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
        ClearAWave(run);
        run.Reload();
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
        // A draw of 100 would not show a new offer, so one seen here could only be the collected
        // offer come back.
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
        Offer(run).SetActive(offerShown);
        var ad = run.AdManager;

        // The reward does not depend on the offer being on screen: 3 presents become 5 either way,
        // and only the sound follows the effects setting.
        ad.ShowRewardedAd("present");

        Assert.Equal(5, Gameinformation.Presents);
        Assert.False(Offer(run).ActiveSelf);
        Assert.Equal(effects ? 1 : 0, ad.GetComponent<AudioSource>()!.PlayCount);
        Assert.StartsWith("0%5|", run.Prefs.GetString("santaarxeio"));
        Assert.Equal("", ad.reward);
    }

    [Theory]
    [InlineData("Present")]
    [InlineData("")]
    [InlineData("revive ")]
    public void Any_other_kind_grants_nothing(string kind)
    {
        using var run = new GameRun().Start();
        run.Step();
        var ad = run.AdManager;
        // The kind must match exactly; a capital letter, an empty text or a trailing space makes
        // it unknown. The stock, the life and the presents in the level then stay as they were,
        // and the pending reward is cleared.
        ad.ShowRewardedAd(kind);
        Assert.Equal(0, Gameinformation.Presents);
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
        // Switched on by hand to do without a draw; the step after it lets the offer run a frame
        // before its position is read.
        offer.SetActive(true);
        run.Step();
        var at = offer.Transform.Position;
        var ball = run.AddSnowball(at);
        run.Step();

        Assert.True(ball.IsDestroyed);
        Assert.Equal(2, Gameinformation.Presents);
        Assert.False(offer.ActiveSelf);
        var boom = Assert.Single(run.All("Explosion"));
        // Without a parent the explosion stays visible when the offer it came from is deactivated.
        Assert.Null(boom.Transform.Parent);
        Assert.Equal(new Vector3(3, 3, 3), boom.Transform.LocalScale);
        GameAssert.Near(at, boom.Transform.Position, 0.01f);
        var plus = run.Find("GiftBonus");
        Assert.Equal("+2", plus.GetComponent<TextMesh>()!.Text);
        // Only the sideways position is compared, so the height of the text above the offer is
        // left open.
        Assert.True(MathF.Abs(plus.Transform.Position.X - at.X) < 0.1f);
        run.StepSeconds(Snowguard.Game.Menu.AdManager.BonusSeconds + 0.1f);
        Assert.Null(run.Runtime.Find("GiftBonus"));
    }
}
