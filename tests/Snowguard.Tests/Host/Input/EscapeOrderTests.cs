/*
 * Runs the real game scene with an InputRouter and a PauseState on top, and checks which of them
 * gets Escape. Each test brings the scene into a state (a panel, the leave question, the result
 * letter), sends one key press through the router, and looks at both the returned command and the
 * scene. The last test leaves the router out and calls the sound switches directly.
 */
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Menu;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Testing;

namespace Snowguard.Tests.Host.Input;

/// <summary>Escape in the real game scene: an open panel closes first, and only then does Escape pause.</summary>
[Collection("GameState")]
public sealed class EscapeOrderTests
{
    /// <summary>
    /// The key is both newly down and held, as on the first frame of a real press. The step after
    /// routing lets the scene act on it before the caller checks anything.
    /// </summary>
    private static HostCommands Escape(GameRun run, InputRouter router)
    {
        var frame = new HostInputFrame();
        frame.Keys.Add(Key.Escape);
        frame.Held.Add(Key.Escape);
        var commands = router.Route(frame);
        run.Step();
        return commands;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Escape_closes_an_open_panel_before_it_pauses(int panel)
    {
        using var run = new GameRun().Start();
        var pause = new PauseState();
        // With this off, only Escape can pause the run here.
        var router = new InputRouter(run.Runtime, pause) { PauseOnFocusLoss = false };
        run.Step();
        var collections = run.Get<Collections>(ObjectNames.CollectionPanel);
        // The two panels sit on different objects, and the checks need the one that really opens.
        var shown = panel == 1 ? collections.GameObject : collections.anim2!.GameObject;
        collections.OpenCollection(panel);
        // Waits for the opening to finish, so that Escape meets a panel that counts as open.
        run.StepUntil(() => OpenPanels.IsOpen(shown), 120, "the panel fully in");

        Assert.Equal(HostCommands.None, Escape(run, router));
        Assert.False(pause.IsPaused);
        // Closing takes time too; the second Escape may pause only once the panel is gone.
        run.StepSeconds(1f);
        Assert.False(OpenPanels.IsOpen(shown));

        Assert.Equal(HostCommands.Pause, Escape(run, router));
        Assert.True(pause.IsPaused);
    }

    [Fact]
    public void Escape_on_the_question_whether_to_leave_keeps_playing()
    {
        using var run = new GameRun().Start();
        var pause = new PauseState();
        var router = new InputRouter(run.Runtime, pause) { PauseOnFocusLoss = false };
        run.Step();
        run.Spawner.SetStart("normal");
        run.Step();
        run.PressUi(ObjectNames.BackToMenu);
        run.Step();
        // The question stops the game's clock, which the answer has to start again.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);

        Assert.Equal(HostCommands.None, Escape(run, router));
        Assert.False(pause.IsPaused);
        Assert.Null(run.Runtime.Find(ObjectNames.LeaveQuestion));
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        // The same spawner object shows that the battle went on and the scene was not loaded anew.
        Assert.Same(run.Spawner, run.Get<Snowguard.Game.Battle.SpawnSystem>(ObjectNames.SpawnSystem));
    }

    [Theory]
    [InlineData("victory")]
    [InlineData("continue")]
    public void Escape_on_the_result_letter_opens_no_pause_menu_over_it(string moment)
    {
        using var run = new GameRun().Start();
        var pause = new PauseState();
        var router = new InputRouter(run.Runtime, pause) { PauseOnFocusLoss = false };
        run.Step();
        Assert.True(Snowguard.Game.Diagnostics.Showcase.Apply(run.Runtime, moment));
        run.Step(3);
        // Guards the test itself: without an open letter, the checks below would prove nothing
        // about it.
        Assert.True(LevelExit.LetterOpen(run.Runtime));

        Assert.Equal(HostCommands.None, Escape(run, router));
        Assert.False(pause.IsPaused);
        Assert.True(LevelExit.LetterOpen(run.Runtime));
    }

    /// <summary>
    /// One switch still on is enough for M to turn both off; both go on only when both were off.
    /// </summary>
    [Theory]
    [InlineData(true, true, false)]
    [InlineData(true, false, false)]
    [InlineData(false, false, true)]
    public void M_shows_on_the_sound_switches(bool music, bool effects, bool after)
    {
        using var run = new GameRun().Start();
        run.Step();
        run.Santa.musicToogle!.IsOn = music;
        run.Santa.effectToogle!.IsOn = effects;
        Assert.True(SoundSwitches.ToggleBoth(run.Runtime));
        run.Step();
        Assert.Equal(after, run.Santa.musicToogle.IsOn);
        Assert.Equal(after, run.Santa.effectToogle.IsOn);
        Assert.Equal(after, Snowguard.Game.State.Gameinformation.musicEnabled);
        Assert.Equal(after, Snowguard.Game.State.Gameinformation.effectsEnabled);
        // The "Off" mark shows the opposite of the switch, so it must be active exactly when the
        // sound is off.
        Assert.Equal(!after, run.Find("MusicToggle").Transform.Find("Off")!.GameObject.ActiveSelf);
    }
}
