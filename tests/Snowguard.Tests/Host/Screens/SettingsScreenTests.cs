/*
 * Exercises the settings screen, the pause menu and the account screen by feeding presses and keys
 * to an InputRouter and checking the settings, the commands it returns and where the focus ring
 * is. SettingsScreenTests works on a bare runtime with window pixels, which Frame converts to
 * engine pixels before routing. PauseMenuLevelTests and SettingsKeysTests run the game scene and
 * share the "GameState" collection, so xUnit does not run them side by side. A layout must exist
 * before a control's rectangle is read, because the presses are aimed at those rectangles.
 */
using System.Numerics;
using Raylib_cs;
using Snowguard.Engine;
using Snowguard.Game;
using Snowguard.Game.Menu;
using Snowguard.Game.State;
using Snowguard.Game.Texts;
using Snowguard.Host.Audio;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;
using Snowguard.Host.Window;
using Snowguard.Testing;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Screens;

/// <summary>The settings screen and the pause menu through the host's router, as a player's presses,
/// drags and keys reach them: window pixels in, settings and host commands out.</summary>
public sealed class SettingsScreenTests
{
    /// <summary>
    /// The window size behind both the layout and the pixel conversion in Frame; a press lands on
    /// its control only while the two agree.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so settings, pause and the recorders
    /// below start fresh.
    /// </summary>
    private readonly Runtime runtime = new();
    private readonly PauseState pause = new();
    private readonly GameSettings settings = new();
    private readonly SettingsScreen screen;
    private readonly InputRouter router;
    /// <summary>
    /// Keys of the changed settings in the order they were raised, so a test can tell both which
    /// setting changed and how often.
    /// </summary>
    private readonly List<string> changed = new();
    /// <summary>
    /// Touches that got through to the game. An empty list shows that a host screen kept the press
    /// to itself.
    /// </summary>
    private readonly List<Vector2> fingers = new();
    /// <summary>
    /// Counts the Closed events rather than noting one, so that closing twice would show.
    /// </summary>
    private int closed;

    public SettingsScreenTests()
    {
        screen = new SettingsScreen(settings, smoothEdgesNow: false);
        screen.Closed += () => closed++;
        settings.Changed += changed.Add;
        // With PauseOnFocusLoss off, a pause in these tests comes from the test's own calls and
        // input, not from the state of a window.
        router = new InputRouter(runtime, pause) { PauseOnFocusLoss = false, Settings = screen };
        runtime.Input.Touch.FingerDown += f => fingers.Add(f.ScreenPosition);
        // Track, Row, Box and Arrows give rectangles of the latest layout, so one is made before a
        // test reads them.
        screen.Lay(Width, Height);
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theories name a control by its setting's key,
    /// which has to exist in SettingRows.
    /// </summary>
    private static SettingsControl Control(string key) => SettingsControl.Of(SettingRows.Find(key)!);

    private static Vector2 Centre(Rectangle r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>One frame: presses at window pixels, the pointer (held or not) and keys.</summary>
    private HostCommands Frame(Vector2[]? presses = null, Vector2? pointer = null, bool held = false, params Key[] keys)
    {
        // Nothing carries over from the frame before: a button that stays down has to be passed as
        // held again. What does last between calls, such as a drag, is kept by the screen.
        var frame = new HostInputFrame();
        foreach (var p in presses ?? []) frame.Presses.Add(ScreenSpace.FromWindow(p, Height));
        if (pointer is { } at) frame.Pointer = ScreenSpace.FromWindow(at, Height);
        frame.PointerHeld = held;
        frame.Keys.AddRange(keys);
        // Routing comes before the step, so whatever the router hands to the game belongs to the
        // step that follows.
        var commands = router.Route(frame);
        runtime.Step(1f / 60f);
        return commands;
    }

    /// <summary>
    /// The button goes down and stays down, with no release after it, so a slider pressed this way
    /// is still being dragged when the next frame comes.
    /// </summary>
    private HostCommands Press(Vector2 at) => Frame([at], at, held: true);

    [Fact]
    public void A_slider_takes_the_value_where_it_is_pressed_follows_the_drag_and_lets_go_on_release()
    {
        screen.Open(fromPause: false, 0f);
        var track = screen.Track(SettingsControl.Of(SettingRows.MusicVolume));
        var y = track.Y + track.Height / 2f;

        // The value is the share of the track to the left of the press, so a quarter of the width
        // gives 0.25.
        Press(new Vector2(track.X + track.Width * 0.25f, y));
        Assert.Equal(0.25f, settings.MusicVolume, 3);
        Assert.Equal(SettingsControl.Of(SettingRows.MusicVolume), screen.Dragging);

        // Held and moved, even off the track and past its end: the value follows, clamped.
        Frame(pointer: new Vector2(track.X + track.Width * 0.6f, y + 200f), held: true);
        Assert.Equal(0.6f, settings.MusicVolume, 3);
        // 300 pixels past the end would come to more than 1, so this shows the upper limit.
        Frame(pointer: new Vector2(track.X + track.Width + 300f, y), held: true);
        Assert.Equal(1f, settings.MusicVolume);

        // The pointer is at the track's start when the button is let go, yet the value stays 1: a
        // release ends the drag without taking its position. The frame after it, with the button
        // still up, changes nothing either.
        Frame(pointer: new Vector2(track.X, y), held: false);
        Assert.Null(screen.Dragging);
        Assert.Equal(1f, settings.MusicVolume);
        Frame(pointer: new Vector2(track.X, y), held: false);
        Assert.Equal(1f, settings.MusicVolume);
        Assert.All(changed, k => Assert.Equal("settings.musicVolume", k));
        // The neighbouring sliders keep their defaults although the pointer left the music track
        // by 200 pixels during the drag.
        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal(1f, settings.EffectsVolume);
    }

    [Fact]
    public void A_press_elsewhere_ends_a_drag_whose_release_fell_between_frames()
    {
        screen.Open(fromPause: false, 0f);
        var track = screen.Track(SettingsControl.Of(SettingRows.MasterVolume));
        var y = track.Y + track.Height / 2f;
        Press(new Vector2(track.X + track.Width * 0.5f, y));
        // Leaves the drag open at 0.2, with no frame in which the button is up.
        Frame(pointer: new Vector2(track.X + track.Width * 0.2f, y), held: true);

        // Let go and pressed again on a switch within one frame: the button reads as held throughout.
        var row = screen.Row(SettingsControl.Of(SettingRows.ReducedMotion));
        var at = new Vector2(row.X + 20f, row.Y + row.Height / 2f);
        // The new press has to end the old drag and also count for the switch. The next frame,
        // held on the switch, must neither move the slider from 0.2 nor flip the switch back.
        Frame([at], at, held: true);
        Frame(pointer: at, held: true);
        Assert.Equal(0.2f, settings.MasterVolume, 3);
        Assert.True(settings.ReducedMotion);
        Assert.Null(screen.Dragging);
    }

    [Theory]
    [InlineData("settings.fullscreen")]
    [InlineData("settings.vsync")]
    [InlineData("settings.smoothEdges")]
    [InlineData("settings.presentSymbols")]
    [InlineData("settings.reducedMotion")]
    public void A_press_anywhere_on_a_switchs_row_flips_it_and_a_second_flips_it_back(string key)
    {
        var control = Control(key);
        screen.Open(fromPause: false, 0f);
        // The switches do not share one default (vsync starts on, reduced motion off), so the test
        // compares with the state it finds.
        var before = screen.IsOn(control);
        var row = screen.Row(control);
        // First near the row's left end, then on the box itself: both flip the switch, and each
        // flip raises one change.
        Press(new Vector2(row.X + 10f, row.Y + row.Height / 2f));
        Assert.Equal(!before, screen.IsOn(control));
        Press(Centre(screen.Box(control)));
        Assert.Equal(before, screen.IsOn(control));
        Assert.Equal([key, key], changed);
    }

    /// <summary>
    /// Steps wrap round: back from the default text size comes to Largest, and the language reaches
    /// Deutsch in either direction. Direction 0 presses nothing and checks the text shown at the
    /// start.
    /// </summary>
    [Theory]
    [InlineData("settings.textSize", 1, "Large")]
    [InlineData("settings.textSize", -1, "Largest")]
    [InlineData("settings.language", 1, "Deutsch")]
    [InlineData("settings.language", -1, "Deutsch")]
    [InlineData("settings.frameRateCap", 1, "120")]
    [InlineData("settings.frameRateCap", -1, "30")]
    [InlineData("settings.language", 0, "English")]
    public void A_choices_arrows_step_it_round(string key, int direction, string shown)
    {
        var control = Control(key);
        screen.Open(fromPause: false, 0f);
        var (back, on) = screen.Arrows(control);
        if (direction != 0) Press(Centre(direction > 0 ? on : back));
        Assert.Equal(shown, screen.ChoiceText(control, Catalogues.English));
    }

    [Fact]
    public void The_choices_speak_the_screens_language_and_each_language_is_named_in_its_own()
    {
        settings.TextSize = TextSize.Largest;
        // A cap of 0 means no limit, which the German catalogue words as "Keine".
        settings.FrameRateCap = 0;
        settings.Language = "de";
        Assert.Equal("Sehr groß", screen.ChoiceText(SettingsControl.Of(SettingRows.TextSize), Catalogues.German));
        // The settings say "de" here, yet the text is English: the catalogue passed in decides the
        // language, not the setting.
        Assert.Equal("Largest", screen.ChoiceText(SettingsControl.Of(SettingRows.TextSize), Catalogues.English));
        Assert.Equal("Keine", screen.ChoiceText(SettingsControl.Of(SettingRows.FrameRateCap), Catalogues.German));
        // Language names are the exception and stay in their own language whichever catalogue is
        // passed.
        Assert.Equal("Deutsch", screen.ChoiceText(SettingsControl.Of(SettingRows.Language), Catalogues.English));
    }

    /// <summary>
    /// The caps run 30, 60, 120, 144 and then 0 for no limit, and wrap at both ends. A cap that is
    /// not offered goes to the nearest one in the direction asked: 75 steps up to 120 or down to
    /// 60, and 200 steps up to 0.
    /// </summary>
    [Theory]
    [InlineData(60, 1, 120)]
    [InlineData(144, 1, 0)]
    [InlineData(0, 1, 30)]
    [InlineData(30, -1, 0)]
    [InlineData(75, 1, 120)]
    [InlineData(75, -1, 60)]
    [InlineData(200, 1, 0)]
    [InlineData(200, -1, 144)]
    [InlineData(31, -1, 30)]
    public void A_cap_steps_to_its_neighbour_among_those_offered(int cap, int direction, int next) =>
        Assert.Equal(next, SettingRows.NextCap(cap, direction));

    [Fact]
    public void Keys_and_steps_move_sliders_by_tenths_and_switches_by_direction()
    {
        // A step ends on a whole tenth: up from 0.55 gives 0.7, not 0.65.
        settings.EffectsVolume = 0.55f;
        screen.Step(SettingsControl.Of(SettingRows.EffectsVolume), 1);
        Assert.Equal(0.7f, settings.EffectsVolume, 4);
        // Seven steps take 0.7 down to 0; the other five show that it stops there.
        for (var i = 0; i < 12; i++) screen.Step(SettingsControl.Of(SettingRows.EffectsVolume), -1);
        Assert.Equal(0f, settings.EffectsVolume);

        // For a switch the direction sets the state instead of flipping it: 1 is on and -1 is off,
        // so repeating a step changes nothing.
        screen.Step(SettingsControl.Of(SettingRows.Vsync), 1);
        Assert.True(settings.Vsync);
        screen.Step(SettingsControl.Of(SettingRows.Vsync), -1);
        Assert.False(settings.Vsync);
        screen.Step(SettingsControl.Of(SettingRows.Vsync), -1);
        Assert.False(settings.Vsync);
    }

    [Fact]
    public void Reset_brings_back_the_defaults_and_done_closes_once()
    {
        screen.Open(fromPause: false, 0f);
        settings.MasterVolume = 0.3f;
        settings.Language = "de";
        settings.ReducedMotion = true;
        // Reset acts at once and leaves the screen open, unlike Done below.
        Press(Centre(screen.Box(SettingsControl.Reset)));
        Assert.Equal(1f, settings.MasterVolume);
        Assert.Equal("en", settings.Language);
        Assert.False(settings.ReducedMotion);
        Assert.True(screen.IsOpen);

        Assert.Equal(HostCommands.CloseSettings, Press(Centre(screen.Box(SettingsControl.Done))));
        Assert.False(screen.IsOpen);
        Assert.Equal(1, closed);
        // The screen is already closed, so this Escape is not its to handle and Closed is not
        // raised again.
        Frame(keys: Key.Escape);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void While_open_the_screen_takes_every_press_and_key_and_escape_closes_it()
    {
        screen.Open(fromPause: false, 0f);
        // Two presses near opposite corners and three keys in a single frame: the game gets no
        // touch and no Space, and P does not pause it.
        Assert.Equal(HostCommands.None, Frame([new Vector2(20, 20), new Vector2(1260, 700)], keys: [Key.P, Key.Space, Key.R]));
        Assert.Empty(fingers);
        Assert.False(runtime.Input.GetKeyDown(Key.Space));
        Assert.False(pause.IsPaused);
        Assert.True(screen.IsOpen);

        Assert.Equal(HostCommands.CloseSettings, Frame(keys: Key.Escape));
        Assert.False(screen.IsOpen);
        // The same Escape must not go on to the pause as well, or closing the settings would stop
        // the game.
        Assert.False(pause.IsPaused);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Smooth_edges_wait_for_the_next_start_and_the_screen_says_so_only_while_they_differ()
    {
        // Pending compares the wanted setting with the value in force since the start, given to
        // the constructor. Wanting true while false is in force is pending; a screen built with
        // true has nothing to wait for.
        Assert.False(screen.SmoothEdgesPending);
        settings.SmoothEdges = true;
        Assert.True(screen.SmoothEdgesPending);
        Assert.False(new SettingsScreen(settings, smoothEdgesNow: true).SmoothEdgesPending);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(320, 240)]
    public void Every_control_lies_on_the_panel_inside_the_window_and_none_overlaps_another(int width, int height)
    {
        // Replaces the layout made in the constructor. The sizes include a portrait window and a
        // very small one, where the rows have the least room.
        screen.Lay(width, height);
        var window = new Rectangle(0, 0, width, height);
        Assert.True(Inside(screen.Panel, window), "the panel is inside the window");
        var controls = SettingsScreen.Controls;
        for (var i = 0; i < controls.Length; i++)
        {
            var c = controls[i];
            Assert.True(Inside(screen.Box(c), screen.Panel), $"{c} is on the panel");
            Assert.True(Inside(screen.Box(c), screen.Row(c)), $"{c} is inside its row");
            // Starting at i + 1 compares each pair once and keeps a row from being checked against
            // itself.
            for (var j = i + 1; j < controls.Length; j++)
                Assert.False(Overlap(screen.Row(c), screen.Row(controls[j])), $"{c} and {controls[j]} overlap");
            // Hit testing has to agree with the layout: the centre of a control's box finds that
            // same control.
            Assert.Equal(c, screen.At(Centre(screen.Box(c))));
            foreach (var heading in screen.Headings) Assert.False(Overlap(screen.Row(c), heading), $"{c} lies on a heading");
            Assert.False(Overlap(screen.Row(c), screen.HintBox), $"{c} lies under the hint");
        }
        Assert.True(Inside(screen.NoteBox, screen.Panel) && Inside(screen.HintBox, screen.Panel));
        // A new setting group or pause choice without its text makes these counts differ.
        Assert.Equal(Enum.GetValues<SettingGroup>().Length, SettingsTexts.Headings.Length);
        Assert.Equal(Enum.GetValues<PauseChoice>().Length, SettingsTexts.PauseChoices.Length);
    }

    /// <summary>
    /// Edges may touch; the hundredth of a pixel allows for rounding in the layout's floats.
    /// </summary>
    private static bool Inside(Rectangle a, Rectangle b) =>
        a.X >= b.X - 0.01f && a.Y >= b.Y - 0.01f && a.X + a.Width <= b.X + b.Width + 0.01f && a.Y + a.Height <= b.Y + b.Height + 0.01f;

    /// <summary>
    /// Rectangles that merely touch do not overlap: rows from 100 to 140 and from 140 to 180 fail
    /// the test 140 &lt; 139.99.
    /// </summary>
    private static bool Overlap(Rectangle a, Rectangle b) =>
        a.X < b.X + b.Width - 0.01f && b.X < a.X + a.Width - 0.01f && a.Y < b.Y + b.Height - 0.01f && b.Y < a.Y + a.Height - 0.01f;

    // ---- the pause menu ----

    private Vector2 PauseButton(PauseChoice c)
    {
        // Laid out afresh before the button is read, because whether the main menu is offered
        // depends on the scene and changes which buttons there are.
        router.PauseMenu.Lay(Width, Height, LevelExit.Available(runtime));
        return Centre(router.PauseMenu.Button(c));
    }

    [Fact]
    public void On_the_pause_menu_resume_resumes_settings_opens_over_it_and_quit_asks_the_window_to_end()
    {
        pause.Pause(runtime.Time);
        Assert.Equal(HostCommands.Resume, Press(PauseButton(PauseChoice.Resume)));
        Assert.False(pause.IsPaused);

        // The press on Resume ended the pause, so each part of the test begins by pausing again.
        pause.Pause(runtime.Time);
        Assert.Equal(HostCommands.OpenSettings, Press(PauseButton(PauseChoice.Settings)));
        // The settings lie over the pause instead of ending it, and FromPause records where they
        // were opened from.
        Assert.True(screen.IsOpen && screen.FromPause);
        Assert.True(pause.IsPaused);
        // Escape closes the settings, back to the pause menu; a second Escape resumes.
        Assert.Equal(HostCommands.CloseSettings, Frame(keys: Key.Escape));
        Assert.True(pause.IsPaused);
        Assert.Equal(HostCommands.Resume, Frame(keys: Key.Escape));

        pause.Pause(runtime.Time);
        Assert.Equal(HostCommands.Quit, Press(PauseButton(PauseChoice.Quit)));
        Assert.Empty(fingers);
    }

    [Fact]
    public void A_press_beside_the_pause_panel_resumes_and_one_on_it_between_buttons_does_nothing()
    {
        pause.Pause(runtime.Time);
        router.PauseMenu.Lay(Width, Height, false);
        var panel = router.PauseMenu.Panel;
        // Twelve pixels in from the panel's left edge is on the panel but beside the buttons.
        Assert.Equal(HostCommands.None, Press(new Vector2(panel.X + 12f, panel.Y + panel.Height / 2f)));
        Assert.True(pause.IsPaused);
        // Twenty pixels to the left is off the panel. The press resumes the game but is used up by
        // that, so no touch reaches the game.
        Assert.Equal(HostCommands.Resume, Press(new Vector2(panel.X - 20f, panel.Y)));
        Assert.False(pause.IsPaused);
        Assert.Empty(fingers);
    }

    [Theory]
    [InlineData(1280, 720, false)]
    [InlineData(1280, 720, true)]
    [InlineData(320, 240, true)]
    [InlineData(720, 1280, true)]
    public void The_pause_menu_offers_main_menu_only_in_a_level_and_fits_the_window(int width, int height, bool inLevel)
    {
        var menu = new PauseMenu();
        menu.Lay(width, height, inLevel);
        Assert.Equal(inLevel, menu.Shows(PauseChoice.MainMenu));
        Assert.True(Inside(menu.Panel, new Rectangle(0, 0, width, height)));
        // Just the choices on show are checked, since the main menu has no place in the layout
        // outside a level.
        foreach (var c in Enum.GetValues<PauseChoice>().Where(menu.Shows))
        {
            Assert.True(Inside(menu.Button(c), menu.Panel));
            Assert.Equal(c, menu.At(Centre(menu.Button(c)), out _));
        }
    }
}

/// <summary>The pause menu's way back to the menu in the real game scene: only in a level, through the
/// level's own question.</summary>
[Collection("GameState")]
public sealed class PauseMenuLevelTests
{
    [Fact]
    public void Main_menu_on_the_pause_menu_resumes_and_asks_the_levels_question()
    {
        using var run = new GameRun().Start();
        var pause = new PauseState();
        var router = new InputRouter(run.Runtime, pause) { PauseOnFocusLoss = false };
        run.Step();
        Assert.False(LevelExit.Available(run.Runtime));
        router.PauseMenu.Lay(1280, 720, inLevel: false);
        Assert.False(router.PauseMenu.Shows(PauseChoice.MainMenu));

        // The level begins with the step after SetStart, and from then on LevelExit reports a way
        // out.
        run.Spawner.SetStart("normal");
        run.Step();
        Assert.True(LevelExit.Available(run.Runtime));

        // The answer is Resume, not a command of its own: the question belongs to the game scene,
        // so the pause has to end for the next step to bring it up.
        Assert.Equal(HostCommands.Resume, PressPause(run, router, pause, PauseChoice.MainMenu));
        Assert.True(router.PauseMenu.Shows(PauseChoice.MainMenu));
        run.Step();
        Assert.False(pause.IsPaused);
        Assert.True(run.Find(ObjectNames.LeaveQuestion).ActiveSelf);
        // The question holds game time still until it is answered.
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
    }

    /// <summary>Pauses, lets the router lay the pause menu out for the scene as it is, and presses a choice.</summary>
    private static HostCommands PressPause(GameRun run, InputRouter router, PauseState pause, PauseChoice choice)
    {
        pause.Pause(run.Runtime.Time);
        var frame = new HostInputFrame();
        router.Route(frame);
        // Read after the empty frame has been routed; a rectangle from an earlier layout could be
        // that of a menu without the main menu choice.
        var button = router.PauseMenu.Button(choice);
        // The frame is used twice, so the first routing's contents are dropped before the press
        // goes in.
        frame.Clear();
        frame.Presses.Add(ScreenSpace.FromWindow(new Vector2(button.X + button.Width / 2f, button.Y + button.Height / 2f), 720));
        return router.Route(frame);
    }

    [Fact]
    public void Quit_during_a_level_asks_first_keep_playing_goes_on_and_quit_ends_the_window_while_in_the_menu_it_quits_at_once()
    {
        using var run = new GameRun().Start();
        var pause = new PauseState();
        var router = new InputRouter(run.Runtime, pause) { PauseOnFocusLoss = false };
        run.Step();
        // No level is running yet, so there is nothing to ask about and the command comes back
        // straight away.
        Assert.Equal(HostCommands.Quit, PressPause(run, router, pause, PauseChoice.Quit));

        // The pause is ended by hand so that the level starts in a running game.
        pause.Resume(run.Runtime.Time);
        run.Spawner.SetStart("normal");
        run.Step();
        // The same press as before now gives Resume, because in a level the game puts its question
        // first.
        Assert.Equal(HostCommands.Resume, PressPause(run, router, pause, PauseChoice.Quit));
        run.Step();
        var question = run.Find(ObjectNames.LeaveQuestion);
        Assert.True(question.ActiveSelf);
        Assert.Equal(0f, run.Runtime.Time.TimeScale);
        var texts = new List<Snowguard.Engine.Ui.UiText>();
        question.GetComponentsInChildren(texts);
        var words = texts.Select(t => t.Text).ToArray();
        Assert.Contains("Quit Snowguard?", words);
        Assert.Contains("Quit", words);
        // Leaving for the menu and quitting use the same question object, so the words are checked
        // to be those for quitting.
        Assert.DoesNotContain("Leave level", words);

        // "Keep playing" lets the level go on; nothing quits.
        run.PressUi(ObjectNames.KeepPlaying);
        run.Step();
        Assert.False(question.ActiveSelf);
        Assert.Equal(1f, run.Runtime.Time.TimeScale);
        // An empty frame shows that the declined question has left no quit waiting in the router.
        Assert.Equal(HostCommands.None, router.Route(new HostInputFrame()));
        Assert.True(run.Spawner.startSpawning);

        // Asked again and answered "Quit": the next frame's routing ends the window.
        PressPause(run, router, pause, PauseChoice.Quit);
        run.Step();
        // The confirming button is the LeaveLevel object here too. Its answer is given inside the
        // game, so the router learns of it when it next routes a frame.
        run.PressUi(ObjectNames.LeaveLevel);
        run.Step();
        Assert.Equal(HostCommands.Quit, router.Route(new HostInputFrame()));
    }
}

/// <summary>The pause menu and the settings screen with the keyboard alone, in the real game scene: the ring
/// goes through their controls, Enter presses, left and right change the focused setting.</summary>
[Collection("GameState")]
public sealed class SettingsKeysTests
{
    private readonly GameSettings settings = new();

    /// <summary>
    /// Null while the ring is hidden, so comparing the result with a control also proves that the
    /// ring shows.
    /// </summary>
    private static SettingsControl? Focused(KeysPlayer p) => p.Router.Overlay.Visible ? SettingsScreen.FromFocusId(p.Router.Overlay.Focused) : null;

    [Fact]
    public void From_the_pause_menu_to_a_setting_changed_and_back_with_keys_alone()
    {
        var screen = new SettingsScreen(settings, smoothEdgesNow: false);
        using var p = new KeysPlayer(settings: screen);
        p.Tap(Key.Escape);
        Assert.True(p.Pause.IsPaused);
        // The first key shows the ring on Resume; the next moves it to Settings; Enter opens them.
        p.Tap(Key.Down);
        Assert.Equal(PauseMenu.FocusId(PauseChoice.Resume), p.Router.Overlay.Focused);
        p.Tap(Key.Down);
        Assert.Equal(HostCommands.OpenSettings, p.Tap(Key.Enter));
        Assert.True(screen.IsOpen);

        // The ring goes on to the master volume; left takes a tenth off, right puts it back.
        Assert.Equal(SettingsControl.Of(SettingRows.MasterVolume), Focused(p));
        p.Tap(Key.Left);
        p.Tap(Key.Left);
        Assert.Equal(0.8f, settings.MasterVolume, 4);
        p.Tap(Key.Right);
        Assert.Equal(0.9f, settings.MasterVolume, 4);
        Assert.Equal(SettingsControl.Of(SettingRows.MasterVolume), Focused(p));

        // Down the column to the switches: Enter flips one, left and right set it.
        p.Tap("Down,Down,Down");
        Assert.Equal(SettingsControl.Of(SettingRows.Fullscreen), Focused(p));
        p.Tap(Key.Down);
        Assert.Equal(SettingsControl.Of(SettingRows.Vsync), Focused(p));
        // Vsync starts on, so Enter turns it off and Right then sets it on; a second Right would
        // leave it on.
        p.Tap(Key.Enter);
        Assert.False(settings.Vsync);
        p.Tap(Key.Right);
        Assert.True(settings.Vsync);
        // A choice steps with the arrows and with Enter.
        p.Tap(Key.Down);
        p.Tap(Key.Down);
        Assert.Equal(SettingsControl.Of(SettingRows.FrameRateCap), Focused(p));
        p.Tap(Key.Right);
        Assert.Equal(120, settings.FrameRateCap);
        // Enter steps a choice forwards, as Right does: 60 became 120 and now becomes 144.
        p.Tap(Key.Enter);
        Assert.Equal(144, settings.FrameRateCap);

        // Enter on a slider leaves it where it was.
        p.Tap("Up,Up,Up,Up");
        Assert.Equal(SettingsControl.Of(SettingRows.EffectsVolume), Focused(p));
        // A press on a slider's track sets the value at that point, so Enter must not act as one
        // here.
        p.Tap(Key.Enter);
        Assert.Equal(1f, settings.EffectsVolume);

        // Escape closes the settings, back on the pause menu; Escape again resumes.
        Assert.Equal(HostCommands.CloseSettings, p.Tap(Key.Escape));
        Assert.True(p.Pause.IsPaused);
        Assert.Equal(HostCommands.Resume, p.Tap(Key.Escape));
        Assert.False(p.Pause.IsPaused);
        Assert.Equal(0.9f, settings.MasterVolume, 4);
    }

    [Fact]
    public void The_account_screen_opened_from_the_settings_is_in_the_same_ring_and_closing_it_brings_the_ring_back()
    {
        var screen = new SettingsScreen(settings, smoothEdgesNow: false);
        var account = new AccountScreen(null);
        // The settings screen just raises the event; opening the account screen is up to whoever
        // listens, here the test.
        screen.AccountAsked += () => account.Open(0f);
        using var p = new KeysPlayer(settings: screen, account: account);
        screen.Open(fromPause: false, 0f);
        p.Tap(Key.Tab);
        // Stops after Count taps, so an unreachable account control ends in a failed check instead
        // of an endless loop.
        for (var i = 0; i < SettingsScreen.Count && Focused(p) != SettingsControl.Account; i++) p.Tap(Key.Tab);
        p.Tap(Key.Enter);
        Assert.True(account.IsOpen);

        // A game without a server: the account screen's one button, Done, has the ring; Enter presses it.
        p.Tap(Key.Down);
        Assert.Equal(AccountScreen.FocusId(AccountButton.Done), p.Router.Overlay.Focused);
        p.Tap(Key.Enter);
        Assert.False(account.IsOpen);
        Assert.True(screen.IsOpen);
        // The ring is back without another key, since it was showing on the account screen when
        // Enter closed it.
        Assert.Equal(SettingsControl.Account, Focused(p));
    }

    /// <summary>Where the ring is and whether it shows: "-" when it shows nowhere.</summary>
    private static string Ring(KeysPlayer p) =>
        !p.Router.Overlay.Visible ? "hidden" : p.Router.Overlay.ActivationPoint is null ? "-" : p.Router.Overlay.Focused.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Flips y by hand, as presses are in engine pixels counted from the bottom: a box at Y 200
    /// with height 60 is pressed at 720 - 200 - 30 = 490.
    /// </summary>
    private static void Click(KeysPlayer p, Raylib_cs.Rectangle box) =>
        p.Frame(f => f.Presses.Add(new System.Numerics.Vector2(box.X + box.Width / 2f, 720 - box.Y - box.Height / 2f)));

    /// <summary>The account screen opened with a click on Online account, then left with keys or a click:
    /// the ring is back on Online account, at once where it showed on the account screen, else at the next key
    /// (which shows it without moving it), as when the screen was opened with keys.</summary>
    [Theory]
    [InlineData("Down,Escape", "on")]
    [InlineData("Down,Enter", "on")]
    [InlineData("Escape", "hidden")]
    [InlineData("click", "hidden")]
    public void The_account_screen_opened_with_a_click_gives_the_ring_back_to_online_account(string leave, string after)
    {
        var screen = new SettingsScreen(settings, smoothEdgesNow: false);
        var account = new AccountScreen(null);
        screen.AccountAsked += () => account.Open(0f);
        using var p = new KeysPlayer(settings: screen, account: account);
        screen.Open(fromPause: false, 0f);
        p.Frame();
        Click(p, screen.FocusBox(SettingsControl.Account));
        Assert.True(account.IsOpen);

        if (leave == "click")
        {
            // BoxOf may be null, so a frame runs before the button's box is read.
            p.Frame();
            Click(p, account.BoxOf(AccountButton.Done)!.Value);
        }
        else p.Tap(leave);
        Assert.False(account.IsOpen);
        var onAccount = SettingsScreen.FocusId(SettingsControl.Account).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(after == "on" ? onAccount : "hidden", Ring(p));
        // Down moves a ring that shows, from Online account to Reset, but merely brings up a
        // hidden one, which then stands on Online account.
        p.Tap(Key.Down);
        Assert.Equal(after == "on" ? SettingsScreen.FocusId(SettingsControl.Reset).ToString(System.Globalization.CultureInfo.InvariantCulture) : onAccount, Ring(p));
    }

    [Fact]
    public void The_settings_closed_with_keys_give_the_ring_back_to_the_pause_menus_settings_at_once()
    {
        var screen = new SettingsScreen(settings, smoothEdgesNow: false);
        using var p = new KeysPlayer(settings: screen);
        // Escape pauses, the first Down shows the ring on Resume, the second moves it to Settings,
        // Enter opens them, and the last Down uses the ring inside the settings.
        p.Tap("Escape,Down,Down,Enter,Down");
        Assert.True(screen.IsOpen);
        Assert.Equal(HostCommands.CloseSettings, p.Tap(Key.Escape));
        Assert.Equal(PauseMenu.FocusId(PauseChoice.Settings).ToString(System.Globalization.CultureInfo.InvariantCulture), Ring(p));
        // Moving up to Resume shows that the ring really stands on Settings and goes on from
        // there.
        p.Tap(Key.Up);
        Assert.Equal(PauseMenu.FocusId(PauseChoice.Resume).ToString(System.Globalization.CultureInfo.InvariantCulture), Ring(p));
    }

    [Fact]
    public void The_ring_reaches_every_settings_control_with_tab()
    {
        var screen = new SettingsScreen(settings, smoothEdgesNow: false);
        using var p = new KeysPlayer(settings: screen);
        screen.Open(fromPause: false, 0f);
        // The first Tab brings the ring up, so the loop can record a control before it taps again.
        p.Tap(Key.Tab);
        var seen = new HashSet<SettingsControl>();
        for (var i = 0; i < SettingsScreen.Count; i++)
        {
            seen.Add(Focused(p) ?? throw new InvalidOperationException("the ring left the settings"));
            p.Tap(Key.Tab);
        }
        // Count taps must give Count different controls: one visited twice would leave another
        // missing from the set. Sorting by focus id also holds Controls to that order.
        Assert.Equal(SettingsScreen.Controls, seen.OrderBy(SettingsScreen.FocusId));
    }
}
