/*
 * Feeds scripted keys, pad buttons, stick and pointer positions into a headless game and checks
 * where the focus ring or the reticle ends up and what the game did in answer. Most tests create a
 * KeysPlayer, bring it to a screen with StartNormal or Open, send input frame by frame, then read
 * Ring, the router's reticle or the running scene. The replay comparison uses Record instead,
 * which runs a script on a WindowPathRun and returns its recording. Static values such as
 * Gameinformation.EndlessMode are read here, and xUnit does not run classes of one collection in
 * parallel, so the GameState collection must stay on the class.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Ui;
using Snowguard.Game;
using Snowguard.Game.Battle;
using Snowguard.Game.Diagnostics;
using Snowguard.Game.Menu;
using Snowguard.Game.Replays;
using Snowguard.Game.State;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Tests.Host.Support;

namespace Snowguard.Tests.Host.Input;

/// <summary>The game played with the keyboard and a gamepad alone, headless, through the host's router: the
/// reticle's throw is a click at its point, the focus ring goes through every screen, the mouse takes over.</summary>
[Collection("GameState")]
public sealed class KeyboardAndPadTests
{
    /// <summary>
    /// Needs the menu with no ring shown yet: the first Down then shows the ring on Normal and
    /// Enter presses it. Were the ring already there, Down would move on to the settings' gear and
    /// Enter would press that instead.
    /// </summary>
    private static void StartNormal(KeysPlayer p)
    {
        p.Tap("Down,Enter");
        p.Run.StepUntil(() => p.Run.Spawner.startSpawning, 10, "the level's start");
    }

    // ---- the reticle ----

    [Fact]
    public void A_key_throw_is_a_click_at_the_reticle_the_same_snowball_and_the_same_replay()
    {
        // The keys: the ring on Normal, Enter, then D held and Space.
        var aimed = Vector2.Zero;
        // This run has to come first: its script writes aimed, the point that the mouse script
        // clicks.
        var (keyReplay, keyBall) = Record(run =>
        {
            Tap(run, Key.Down);
            Tap(run, Key.Enter);
            for (var i = 0; i < 20; i++) run.Step(f => f.Held.Add(Key.D));
            // One frame with D released, after which the reticle's position is read. With the 20
            // held frames it makes the 21 that the mouse script waits through.
            run.Step();
            aimed = run.Router.Reticle.Position;
            Tap(run, Key.Space);
        });
        // The mouse: presses at the same points in the same frames.
        var (clickReplay, clickBall) = Record(run =>
        {
            var normal = run.Runtime.Find(ObjectNames.NormalButton)!.GetComponent<UiRect>()!;
            // The rectangle's centre is in canvas units; the canvas's scale factor turns it into
            // the window point that Presses takes.
            var at = normal.ComputeRect().Center * normal.Canvas!.ScaleFactor;
            // Empty frames keep the two scripts in step. These two match the tap of Down, so the
            // button is pressed in frame 3 of both; one more and then 21 put the throw in frame 26
            // of both. A frame more or less on one side would make the recordings differ.
            run.Step();
            run.Step();
            run.Step(f => f.Presses.Add(at));
            run.Step();
            for (var i = 0; i < 21; i++) run.Step();
            run.Step(f => f.Presses.Add(aimed));
            run.Step();
        });

        // Compared without a tolerance, as both runs have the same seed and should differ in
        // nothing but the device.
        Assert.Equal(clickBall, keyBall);
        Assert.Equal(clickReplay.FrameStream, keyReplay.FrameStream);
        Assert.Equal(clickReplay.Recorded, keyReplay.Recorded);
        // Two recordings without a throw could also be equal, so the count shows that the throw
        // was really recorded.
        Assert.Equal(1, keyReplay.Recorded.Throws);
        var played = ReplayPlayer.Play(keyReplay);
        Assert.True(played.IsExact, $"{played.Problem} {played.Error} mismatch at {played.FirstMismatchFrame}");
    }

    /// <summary>
    /// Takes two frames: the key goes down in the first, in Keys as a new press and in Held as a
    /// key that is down, and the empty second frame releases it. The frame counts of the mouse
    /// script rest on this.
    /// </summary>
    private static void Tap(WindowPathRun run, Key key)
    {
        run.Step(f =>
        {
            f.Keys.Add(key);
            f.Held.Add(key);
        });
        run.Step();
    }

    /// <summary>Plays a script from the menu through the window's frame (no built-in player), then 30 more
    /// frames; returns the level's recording and where the first snowball was 10 frames after the script.</summary>
    private static (Replay Replay, Vector3 Ball) Record(Action<WindowPathRun> script)
    {
        using var run = new WindowPathRun(seed: 5, autoplay: false);
        // The script can't start before the menu's button exists; the 10 frames after it are the
        // same in both runs, so the scripts begin at the same frame.
        run.StepUntil(rt => rt.Find(ObjectNames.NormalButton) is not null, 900);
        for (var i = 0; i < 10; i++) run.Step();
        script(run);
        for (var i = 0; i < 10; i++) run.Step();
        // Gives null when no living snowball is found, so a script that threw nothing fails at the
        // next line and not in the comparison. The position is taken in flight, before the 30
        // closing frames.
        var ball = run.Runtime.Objects.All.FirstOrDefault(o => !o.IsDestroyed && o.GetComponent<SnowBall>() is not null)?.Transform.Position;
        Assert.NotNull(ball);
        for (var i = 0; i < 30; i++) run.Step();
        // A level this short is recorded but not kept in the folder.
        var replay = run.CloseForReplay();
        Assert.NotNull(replay);
        // A round trip through bytes, so that the caller compares and plays what the saved form
        // holds, not the objects in memory.
        return (Replay.FromBytes(replay!.ToBytes()), ball.Value);
    }

    /// <summary>
    /// The rows change both the size and the shape of the window, down to a very flat 1280 by 400,
    /// while the expected share of the height stays the same.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    [InlineData(1280, 400)]
    public void The_reticle_crosses_the_same_share_of_the_screen_in_any_window(int width, int height)
    {
        using var p = new KeysPlayer(width, height);
        StartNormal(p);
        // The start is read after this tap, so a shift to the left that it causes is not measured;
        // the check on X then shows that holding Up adds no sideways movement.
        p.Tap(Key.Left);
        var start = p.Router.Reticle.Position;
        p.Hold(Key.Up, 30);
        // Both parts are divided by the height, so the unit is screen heights. The range of 0.28
        // to 0.36 below means about 202 to 259 pixels in a window 720 high, and 101 to 130 in one
        // 360 high.
        var moved = (p.Router.Reticle.Position - start) / height;
        Assert.Equal(0f, moved.X, 3);
        // Half a second held: slow at first, speeding up (between the slow and the fast speed).
        Assert.InRange(moved.Y, Reticle.SlowSpeed * 0.5f, Reticle.FastSpeed * 0.5f);
        // Fixed numbers beside the ones built from Reticle's constants: a change to the speeds or
        // to how they build up can fail here even when the check above still holds.
        Assert.InRange(moved.Y, 0.28f, 0.36f);
    }

    [Fact]
    public void The_reticle_stays_on_the_screen()
    {
        using var p = new KeysPlayer();
        StartNormal(p);
        // Long enough to run into the edge: even at 0.28 heights in 30 frames, the low end of the
        // range tested above, 200 frames cover 1.87 heights, and the screen is 1.78 heights wide.
        // The limits below then test the stop at the edge.
        p.Hold(Key.Right, 200);
        p.Hold(Key.Down, 200);
        var at = p.Router.Reticle.Position;
        Assert.InRange(at.X, 1, 1280 - 1);
        Assert.InRange(at.Y, 1, 720 - 1);
        Assert.True(p.Router.Reticle.Visible);
    }

    [Fact]
    public void The_mouse_takes_over_from_the_keys_and_the_keys_take_back_where_they_were()
    {
        using var p = new KeysPlayer();
        // Gives the pointer a known place first, so that the later frame at (140, 120) is a
        // movement from it.
        p.Frame(f => f.Pointer = new Vector2(100, 100));
        p.Tap("Down,Right");
        Assert.Equal(ObjectNames.EndlessButton, p.Ring);

        p.Frame(f => f.Pointer = new Vector2(140, 120));
        // Ring reads "-" while no ring is shown.
        Assert.Equal("-", p.Ring);
        Assert.False(p.Runtime.Input.Focus.Visible);
        // The first key shows the ring where it was; it does not move it yet.
        p.Tap(Key.Left);
        Assert.Equal(ObjectNames.EndlessButton, p.Ring);

        // D belongs to the reticle on the menu too, where the arrows move the ring; showing the
        // one hides the other.
        p.Hold(Key.D, 5);
        Assert.True(p.Router.Reticle.Visible);
        Assert.Equal("-", p.Ring);
        // The reticle is the pointer while it shows (buttons under it light up as under the mouse).
        Assert.Equal(p.Router.Reticle.Position, p.Runtime.Input.PointerPosition);
        // A press is enough to hand over to the mouse, without a pointer position in the same
        // frame.
        p.Frame(f => f.Presses.Add(new Vector2(900, 300)));
        Assert.False(p.Router.Reticle.Visible);
    }

    [Fact]
    public void A_pointer_standing_still_leaves_the_keys_alone()
    {
        using var p = new KeysPlayer();
        for (var i = 0; i < 3; i++) p.Frame(f => f.Pointer = new Vector2(640, 360));
        p.Tap(Key.Down);
        // One pixel of movement does not count as using the mouse, so the ring stays; the test
        // above moves it by 40 and 20 pixels and loses the ring.
        p.Frame(f => f.Pointer = new Vector2(641, 360));
        Assert.Equal(ObjectNames.NormalButton, p.Ring);
    }

    // ---- the gamepad, scripted ----

    [Fact]
    public void A_pad_aims_with_the_stick_and_throws_with_the_trigger_and_the_south_button()
    {
        using var p = new KeysPlayer();
        StartNormal(p);
        var thrown = 0;
        PlayEvents.Of(p.Runtime).SnowballThrown += () => thrown++;
        // The ring was on Normal: in battle the reticle takes over, where it starts.
        Assert.True(p.Router.Reticle.Visible);
        var start = p.Router.Reticle.Position;
        // The stick is about 0.18 from its middle here, which must count as rest: after 20 frames
        // the reticle has not moved at all.
        p.Stick(new Vector2(0.1f, 0.15f), 20);
        Assert.Equal(start, p.Router.Reticle.Position);

        p.Stick(new Vector2(-1, 0), 10);
        Assert.True(p.Router.Reticle.Visible);
        var at = p.Router.Reticle.Position;
        // The reticle is taken to start at 0.72 of the width, about 922 pixels, so it has to be
        // left of about 902 to pass.
        Assert.True(at.X < 1280 * 0.72f - 20, $"the stick moved the reticle left: {at}");
        // A single frame with the stick in the middle must leave the reticle exactly where it was,
        // with no coasting.
        p.Stick(Vector2.Zero, 1);
        Assert.Equal(at, p.Router.Reticle.Position);

        p.Pad(PadButtons.RightTrigger);
        p.Run.StepSeconds(0.4f);
        p.Pad(PadButtons.South);
        p.Run.StepSeconds(0.4f);
        Assert.Equal(2, thrown);
    }

    [Fact]
    public void A_pad_moves_the_ring_with_the_d_pad_and_the_shoulders_and_presses_with_south()
    {
        using var p = new KeysPlayer();
        p.Pad(PadButtons.DpadDown);
        Assert.Equal(ObjectNames.NormalButton, p.Ring);
        p.Pad(PadButtons.DpadRight);
        Assert.Equal(ObjectNames.EndlessButton, p.Ring);
        // The d-pad moves by direction, the shoulders by order: left goes back to Normal and right
        // goes on to Endless, as Tab does.
        p.Pad(PadButtons.LeftShoulder);
        Assert.Equal(ObjectNames.NormalButton, p.Ring);
        p.Pad(PadButtons.RightShoulder);
        Assert.Equal(ObjectNames.EndlessButton, p.Ring);
        p.Pad(PadButtons.South);
        Assert.True(p.Run.Spawner.startSpawning);
        Assert.True(Gameinformation.EndlessMode);
    }

    [Fact]
    public void A_stick_pushed_out_on_a_panel_steps_the_ring_once_then_repeats_while_held()
    {
        using var p = new KeysPlayer();
        StartNormal(p);
        // Opens the question about leaving the level, whose two buttons, KeepPlaying and
        // LeaveLevel, are what the stick moves between.
        p.Run.PressUi(ObjectNames.BackToMenu);
        p.Frame();
        p.Tap(Key.Down);
        Assert.Equal(ObjectNames.KeepPlaying, p.Ring);
        p.Stick(new Vector2(1, 0), 3);
        Assert.Equal(ObjectNames.LeaveLevel, p.Ring);
        // Back to the middle for a frame, so that the push to the left is a new one and steps at
        // once, in its first frame.
        p.Stick(Vector2.Zero, 1);
        p.Stick(new Vector2(-1, 0), 1);
        Assert.Equal(ObjectNames.KeepPlaying, p.Ring);
        // Held past the repeat delay: it steps again (and stays at the edge).
        p.Stick(new Vector2(1, 0), 40);
        Assert.Equal(ObjectNames.LeaveLevel, p.Ring);
    }

    /// <summary>
    /// For East the expected command belongs to the second press, as the first is used up by the
    /// open panel; for Start it belongs to the first.
    /// </summary>
    [Theory]
    [InlineData(PadButtons.East, HostCommands.Pause)]
    [InlineData(PadButtons.Start, HostCommands.Pause)]
    public void The_east_button_goes_back_and_start_pauses(PadButtons button, HostCommands expected)
    {
        using var p = new KeysPlayer();
        p.Run.Get<Collections>(ObjectNames.CollectionPanel).OpenCollection(1);
        p.Run.StepSeconds(0.5f);
        var closed = p.Pad(button);
        var panelOpen = OpenPanels.IsOpen(p.Run.Find(ObjectNames.CollectionPanel));
        // East closes the panel first (as Escape does); start pauses at once.
        Assert.Equal(button == PadButtons.East ? HostCommands.None : expected, closed);
        Assert.Equal(button != PadButtons.East, p.Pause.IsPaused);
        p.Run.StepSeconds(0.5f);
        // With the panel closed, another East has nothing left to close and gives Pause. Start has
        // paused already and skips this, so both rows arrive paused at the checks below.
        if (button == PadButtons.East)
        {
            Assert.False(OpenPanels.IsOpen(p.Run.Find(ObjectNames.CollectionPanel)));
            Assert.Equal(expected, p.Pad(button));
        }
        Assert.True(p.Pause.IsPaused);
        // South presses what the pause screen offers, which is to resume, just as Enter does in
        // the "pause" row of Screens.
        Assert.Equal(HostCommands.Resume, p.Pad(PadButtons.South));
        _ = panelOpen;
    }

    // ---- the focus ring through every screen ----

    /// <summary>A screen, the keys tapped on it, where the ring is then, and what Enter does there.</summary>
    public static TheoryData<string, string, string, string> Screens() => new()
    {
        { "menu", "Down", ObjectNames.NormalButton, "normal level" },
        { "menu", "Tab", ObjectNames.NormalButton, "-" },
        { "menu", "Down,Right", ObjectNames.EndlessButton, "endless level" },
        { "menu", "Down,Tab", ObjectNames.EndlessButton, "endless level" },
        // Down from the main choices lands on the nearest of the low row's buttons (the settings' gear); left from there.
        { "menu", "Down,Down", ObjectNames.SettingsButton, "settings asked" },
        { "menu", "Down,Down,Left", "Video", "-" },
        { "menu", "Down,Down,Left,Left", "LeaderboardButton", "-" },
        { "menu", "Down,Down,Left,Left,Left", "Achievements", "achievements" },
        { "menu", "Down,Down,Left,Left,Left,Left", "Collection", "collection" },
        { "menu", "Down,Down,Left,Left,Left,Left,Up", ObjectNames.NormalButton, "normal level" },
        { "menu", "Down,Up", "MusicToggle", "music off" },
        { "menu", "Down,Up,Right", "EffectsToggle", "effects off" },
        { "collection", "Down", "Select", "-" },
        { "collection", "Down,Down", "Close", "closed" },
        { "achievements", "Down", "Close", "closed" },
        { "victory", "Down", "PlayAgain", "menu" },
        { "defeat", "Down", "TryAgain", "menu" },
        { "continue", "Down", ObjectNames.Accept, "continued" },
        { "continue", "Down,Right", ObjectNames.Decline, "menu" },
        { "leave", "Down", ObjectNames.KeepPlaying, "kept playing" },
        { "leave", "Down,Right", ObjectNames.LeaveLevel, "menu" },
        { "leave", "Down,Tab,Tab", ObjectNames.KeepPlaying, "kept playing" },
        { "battle", "Tab", "MusicToggle", "music off" },
        { "battle", "Tab,Tab,Tab", ObjectNames.BackToMenu, "asked" },
        { "pause", "Down", "-", "resumed" },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void The_ring_reaches_every_control_of_every_screen_and_enter_presses_it(string screen, string keys, string ring, string effect)
    {
        using var p = new KeysPlayer();
        Open(p, screen);
        var scene = p.Runtime.Scenes.ActiveSceneName;
        var loads = 0;
        // Subscribed after Open, so scene loads on the way to the screen are not counted, only
        // those that the tapped keys cause.
        p.Runtime.Scenes.SceneLoaded += _ => loads++;
        var settingsAsked = 0;
        SettingsRequest.Of(p.Runtime).Asked += () => settingsAsked++;

        p.Tap(keys);
        Assert.Equal(ring, p.Ring);
        // The commands returned for Enter are kept because resuming is checked by them; the other
        // effects are read from the game's state half a second later.
        var commands = p.Tap(Key.Enter);
        p.Run.StepSeconds(0.5f);

        switch (effect)
        {
            // A row with this effect checks only where the ring is; Enter is still tapped, and
            // must not load a scene.
            case "-":
                break;
            case "normal level" or "endless level":
                Assert.True(p.Run.Spawner.startSpawning);
                Assert.Equal(effect == "endless level", Gameinformation.EndlessMode);
                break;
            case "collection":
                Assert.True(OpenPanels.IsOpen(p.Run.Find(ObjectNames.CollectionPanel)));
                break;
            case "achievements":
                Assert.True(OpenPanels.IsOpen(p.Run.Get<Collections>(ObjectNames.CollectionPanel).anim2!.GameObject));
                break;
            case "music off":
                Assert.False(Gameinformation.musicEnabled);
                break;
            case "effects off":
                Assert.False(Gameinformation.effectsEnabled);
                break;
            case "closed":
                // The collection and the achievements rows share this effect, so both panels have
                // to be shut.
                Assert.False(OpenPanels.IsOpen(p.Run.Find(ObjectNames.CollectionPanel)));
                Assert.False(OpenPanels.IsOpen(p.Run.Get<Collections>(ObjectNames.CollectionPanel).anim2!.GameObject));
                break;
            case "menu":
                // Going to the menu loads the active scene again: one load, the same scene name,
                // and the Normal button there once more.
                Assert.Equal(1, loads);
                Assert.Equal(scene, p.Runtime.Scenes.ActiveSceneName);
                Assert.NotNull(p.Runtime.Find(ObjectNames.NormalButton));
                break;
            case "continued":
                Assert.Null(p.Runtime.Find(ObjectNames.Letter));
                Assert.Equal(20, p.Run.Spawner.life);
                break;
            case "kept playing":
                Assert.Null(p.Runtime.Find(ObjectNames.LeaveQuestion));
                Assert.Equal(1f, p.Runtime.Time.TimeScale);
                break;
            case "asked":
                Assert.NotNull(p.Runtime.Find(ObjectNames.LeaveQuestion));
                break;
            case "settings asked":
                Assert.Equal(1, settingsAsked);
                break;
            case "resumed":
                Assert.Equal(HostCommands.Resume, commands);
                Assert.False(p.Pause.IsPaused);
                break;
            default:
                // A misspelt effect in the table fails here and can't pass unchecked.
                throw new ArgumentException(effect);
        }
        // Holds for every row: "menu" gives 1 - 1 = 0, and all others must have loaded nothing, so
        // starting a level happens within the scene.
        Assert.Equal(0, loads - (effect == "menu" ? 1 : 0));
    }

    /// <summary>
    /// Sets up the state that a row of Screens starts from. The menu needs nothing, as a new
    /// KeysPlayer is already on it.
    /// </summary>
    private static void Open(KeysPlayer p, string screen)
    {
        switch (screen)
        {
            case "menu":
                break;
            case "collection" or "achievements":
                Showcase.Apply(p.Runtime, screen);
                p.Run.StepSeconds(0.5f);
                break;
            case "victory" or "defeat" or "continue":
                Showcase.Apply(p.Runtime, screen);
                p.Run.StepUntil(() => p.Runtime.Find(ObjectNames.Letter) is not null, 600, "the letter");
                // A letter ignores a press that comes right after it appears
                // (KeyboardAndPad.ArrivalGuard), so without this time the Enter that follows could
                // be lost.
                p.Run.StepSeconds(0.3f);
                break;
            case "leave":
                StartNormal(p);
                p.Run.PressUi(ObjectNames.BackToMenu);
                p.Frame();
                break;
            case "battle":
                StartNormal(p);
                break;
            case "pause":
                p.Tap(Key.Escape);
                Assert.True(p.Pause.IsPaused);
                break;
        }
    }

    [Fact]
    public void The_ring_follows_the_panel_on_top_and_comes_back_to_the_control_that_opened_it()
    {
        using var p = new KeysPlayer();
        p.Tap("Down,Down,Left,Left,Left,Left");
        Assert.Equal("Collection", p.Ring);
        p.Tap(Key.Enter);
        p.Run.StepSeconds(0.5f);
        p.Frame();
        // No arrow was tapped on the panel: a ring already in use moves to it by itself. When
        // Showcase opens the panel, as in Screens, it takes a Down to show the ring.
        Assert.Equal("Select", p.Ring);
        p.Tap(Key.Escape);
        p.Run.StepSeconds(0.5f);
        p.Frame();
        Assert.Equal("Collection", p.Ring);
    }

    [Fact]
    public void A_letter_that_comes_up_under_the_keys_gets_the_ring_and_holds_back_a_late_throw()
    {
        using var p = new KeysPlayer();
        StartNormal(p);
        // Puts the reticle in use, so that the letter meets a player on the keys and the ring can
        // appear without another key.
        p.Hold(Key.D, 3);
        Showcase.Apply(p.Runtime, "victory");
        p.Run.StepUntil(() => p.Runtime.Find(ObjectNames.Letter) is not null, 600, "the letter");
        p.Frame();
        Assert.Equal("PlayAgain", p.Ring);
        Assert.False(p.Router.Reticle.Visible);
        // Space a moment after the letter came: not taken as a press on it.
        var loads = 0;
        p.Runtime.Scenes.SceneLoaded += _ => loads++;
        p.Tap(Key.Space);
        p.Frame();
        Assert.Equal(0, loads);
        // The whole guard time is stepped on top of the frames already gone by, so the second
        // Space falls after it and is taken.
        p.Run.StepSeconds(KeyboardAndPad.ArrivalGuard);
        p.Tap(Key.Space);
        p.Frame();
        Assert.Equal(1, loads);
    }

    [Fact]
    public void Opening_a_present_with_the_reticle()
    {
        using var p = new KeysPlayer();
        // Two presents, so that opening one leaves a count of 1 for the last line to wait for.
        Gameinformation.Presents = 2;
        var present = p.Runtime.Find(ObjectNames.MenuPresent) ?? throw new InvalidOperationException("no present");
        // The reticle's position is in screen points, so the present's place in the world is
        // turned into one too.
        var target = p.Run.Camera.WorldToScreenPoint(present.Transform.Position);
        // WASD in the menu moves the reticle (the arrows move the ring); steer it onto the present.
        for (var i = 0; i < 400 && Vector2.Distance(p.Router.Reticle.Position, target) > 12; i++)
        {
            // Each axis steers on its own and rests within 6 pixels: an offset of (50, -3) holds
            // only D. With both axes at rest the distance is at most about 8.5, inside the loop's
            // 12, so the loop can't stall with no key held.
            var d = target - p.Router.Reticle.Position;
            p.Frame(f =>
            {
                if (d.X > 6) f.Held.Add(Key.D);
                if (d.X < -6) f.Held.Add(Key.A);
                if (d.Y > 6) f.Held.Add(Key.W);
                if (d.Y < -6) f.Held.Add(Key.S);
            });
        }
        // The loop also ends after 400 frames, so arrival is checked before Space is tapped.
        Assert.True(Vector2.Distance(p.Router.Reticle.Position, target) <= 12, $"the reticle reached the present: {p.Router.Reticle.Position} for {target}");
        p.Tap(Key.Space);
        p.Run.StepUntil(() => Gameinformation.Presents == 1, 120, "the present's opening");
    }

    [Fact]
    public void Steady_keyboard_play_routes_without_allocating()
    {
        using var p = new KeysPlayer();
        // One frame object is cleared and filled again each time, as a new one per frame would not
        // be steady play.
        var frame = new HostInputFrame();
        long Measure(int frames, Action<HostInputFrame, int> fill)
        {
            long bytes = 0;
            for (var i = 0; i < frames; i++)
            {
                frame.Clear();
                fill(frame, i);
                // Only the call to Route lies between the two readings; filling the frame and
                // stepping the game are left out. The counter belongs to this thread, so work on
                // others does not show.
                var before = GC.GetAllocatedBytesForCurrentThread();
                p.Router.Route(frame);
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                p.Run.Step();
            }
            return bytes;
        }
        // The ring shown on the menu (it is followed every frame), then the reticle held in battle.
        p.Tap(Key.Down);
        // A warm-up whose result is dropped, so that first-use allocations don't count. The battle
        // part below has its own, as the reticle takes other paths than the ring.
        Measure(30, (_, _) => { });
        // The ring really moves during the measurement: Right at frame 0, Left at 40 and Right at
        // 80, with empty frames between.
        Assert.Equal(0, Measure(120, (f, i) => { if (i % 40 == 0) f.Keys.Add(i % 80 == 0 ? Key.Right : Key.Left); }));
        p.Run.Spawner.SetStart(GameModes.Normal);
        Measure(30, (f, _) => f.Held.Add(Key.D));
        // Turns round every 30 frames between A and D with the stick half up, so keys and stick
        // are routed together.
        Assert.Equal(0, Measure(120, (f, i) =>
        {
            f.Held.Add(i % 60 < 30 ? Key.A : Key.D);
            f.LeftStick = new Vector2(0, 0.5f);
        }));
    }
}
