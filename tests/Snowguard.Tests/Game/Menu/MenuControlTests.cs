/*
 * Plays the game through GameRun and checks what the menu buttons, the sound switches, the
 * letter's buttons and the way back to the menu do to the level, the flags and the scene. Each
 * test starts its own run, presses something, and steps frames so that the game can act on it
 * before the asserts. The mode and sound flags are static members of Gameinformation, so the class
 * sits in the "GameState" collection, whose classes xunit does not run in parallel with each
 * other.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.State;
using Snowguard.Testing;

namespace Snowguard.Tests.Game.Menu;

[Collection("GameState")]
public sealed class MenuControlTests
{
    [Theory]
    [InlineData("Normal", false)]
    [InlineData("Endless", true)]
    public void A_mode_button_starts_the_level_clears_the_menu_and_throws_nothing_even_in_the_first_frame(string button, bool endless)
    {
        using var run = new GameRun().Start();
        var santa = run.Santa;
        // Taken before the press, so that a click which also reached the thrower and turned him
        // would show as a changed scale.
        var facing = santa.Transform.LocalScale;
        run.PressUi(button);
        run.Step();

        Assert.True(run.Spawner.startSpawning);
        Assert.Equal(endless, Gameinformation.EndlessMode);
        // All returns inactive objects too, and Single fails unless there is exactly one, so the
        // panel must be switched off and not destroyed.
        Assert.False(run.All("MenuPanel").Single().ActiveSelf);
        Assert.False(run.All("FreePresentOffer").Single().ActiveSelf);
        Assert.Equal(facing, santa.Transform.LocalScale);
        Assert.False(santa.anim!.IsTriggerSet("throw"));
        // The trigger check covers only the first frame; thirty more give a late throw time to put
        // a ball in the scene.
        run.Step(30);
        Assert.Empty(run.All("Snowball"));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(true, false)]
    public void The_letter_s_buttons_open_a_fresh_game_scene_of_the_build(bool offline, bool won)
    {
        using var run = new GameRun(offline: offline).Start();
        var spawner = run.Spawner;
        if (won)
        {
            // Wave 9 is replaced by one with no monsters and made the next, so the level is won
            // without a fight.
            spawner.nextWave = 9;
            spawner.waves[9] = new SpawnSystem.Wave { count = 0, rate = 1, monster = spawner.waves[9].monster };
            spawner.SetStart("normal");
            run.StepUntil(() => run.Runtime.Find("PlayAgain") is not null, what: "the victory letter");
        }
        else
        {
            spawner.SetStart("normal");
            // With life at zero the next step loses the level; 100 is queued first as the scripted
            // answer to a random draw.
            spawner.life = 0;
            run.Random.Next(100);
            run.Step();
        }
        // A click on the field while the letter is up must not throw, and forty frames would let a
        // ball appear.
        run.PressWorld(new Vector2(4, 0));
        run.Step(40);
        Assert.Empty(run.All("Snowball"));

        run.PressUi(won ? "PlayAgain" : "TryAgain");
        run.Step(2);
        Assert.Equal(run.GameSceneName, run.ActiveScene);
        // The first load counts 1, so 2 proves that the button loaded the scene exactly once.
        Assert.Equal(2, Gameinformation.menuCalls);
        Assert.False(run.All("Letter").Single().ActiveSelf);
        Assert.True(run.Find("MenuPanel").ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_to_the_menu_shows_only_in_a_level_and_asks_first_with_the_level_held_still(bool offline)
    {
        using var run = new GameRun(offline: offline).Start();
        run.Step();
        Assert.Null(run.Runtime.Find(ObjectNames.BackToMenu));
        run.PressUi("Endless");
        run.StepSeconds(3);
        // This spawner identifies the scene: the same instance later means the level went on,
        // another one means a fresh load.
        var before = run.Spawner;
        Assert.NotEmpty(run.Trolls());

        run.PressUi(ObjectNames.BackToMenu);
        run.Step();
        Assert.True(run.Find(ObjectNames.LeaveQuestion).ActiveSelf);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        var troll = run.Trolls()[0];
        // The troll must stand here for thirty frames while the question is up, and must have left
        // the spot ten frames after play goes on.
        var at = troll.Transform.Position;
        run.PressWorld(new Vector2(4, 0));
        run.Step(30);
        Assert.Equal(at, troll.Transform.Position);
        Assert.Empty(run.All("Snowball"));

        run.PressUi(ObjectNames.KeepPlaying);
        run.Step();
        Assert.Null(run.Runtime.Find(ObjectNames.LeaveQuestion));
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        run.Step(10);
        Assert.NotEqual(at, troll.Transform.Position);
        Assert.Same(before, run.Spawner);

        run.PressUi(ObjectNames.BackToMenu);
        run.Step();
        run.PressUi(ObjectNames.LeaveLevel);
        run.Step(2);
        Assert.Equal(run.GameSceneName, run.ActiveScene);
        Assert.NotSame(before, run.Spawner);
        // The question had set the time scale to 0; if leaving did not restore it, the new scene
        // would start frozen.
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        Assert.True(run.Find("MenuPanel").ActiveSelf);
        Assert.Null(run.Runtime.Find(ObjectNames.BackToMenu));
        // The mode flag is static and outlives the level: leaving does not clear it.
        Assert.True(Gameinformation.EndlessMode);
    }

    [Fact]
    public void The_sound_switches_set_the_flags_and_a_reload_shows_them_as_they_are()
    {
        using var run = new GameRun().Start();
        run.Step();
        run.PressUi("EffectsToggle");
        run.Step();
        Assert.False(Gameinformation.effectsEnabled);
        // Both flags start true, so one press turns a switch off; this one must not move with the
        // other.
        Assert.True(Gameinformation.musicEnabled);
        run.PressUi("MusicToggle");
        run.Step();
        Assert.False(Gameinformation.musicEnabled);

        run.Reload();
        run.Step();
        Assert.False(run.Santa.musicToogle!.IsOn);
        Assert.False(run.Santa.effectToogle!.IsOn);
        // Read after the reload, this catches a switch that flips its flag while the scene sets it
        // up.
        Assert.False(Gameinformation.musicEnabled || Gameinformation.effectsEnabled);
    }

    private sealed class NoBrowser : IUrlOpener
    {
        /// <summary>
        /// False reports that nothing was opened, which leads the button to its notice and its
        /// warning.
        /// </summary>
        public bool Open(string url) => false;
    }

    [Fact]
    public void Without_a_browser_the_video_button_says_so_on_screen_and_logs_the_real_cause()
    {
        using var run = new GameRun().Start();
        run.Runtime.Browser = new NoBrowser();
        run.Step();
        run.PressUi("Video");
        run.Step();
        Assert.Equal("The video page could not be opened: no web browser was found.", run.Find("Notice").GetComponentInChildren<UiText>()!.Text);
        var line = Assert.Single(run.Runtime.Log.Lines, l => l.Level == LogLevel.Warning);
        Assert.Contains("no browser could be opened", line.Text);
        // A refused address also logs a warning, so the text must name the missing browser and not
        // the address.
        Assert.DoesNotContain("is not an http", line.Text);
        run.StepSeconds(Snowguard.Game.Menu.MenuNotice.Seconds + 0.1f);
        Assert.Null(run.Runtime.Find("Notice"));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("https://example.org/winter", true)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("file:///etc/passwd", false)]
    public void The_video_button_opens_only_an_http_address(string? url, bool opens)
    {
        using var run = new GameRun(videoUrl: url).Start();
        run.Step();
        run.PressUi("Video");
        run.Step();
        var opened = ((RecordingUrlOpener)run.Runtime.Browser).Opened;
        // With a null url the default address is expected; Single also proves that one press opens
        // one page.
        if (opens) Assert.Equal(url ?? SantaController.DefaultVideoUrl, Assert.Single(opened));
        else
        {
            Assert.Empty(opened);
            Assert.Contains(run.Runtime.Log.Lines, l => l.Level == LogLevel.Warning);
        }
        Assert.Empty(run.All("Snowball"));
    }
}
