/*
 * Checks InputRouter, which takes one frame of raw input and splits it between the engine
 * (fingers, keys) and the host (the returned HostCommands). Who gets the input depends on whether
 * the game runs, is paused through PauseState, or has a leaderboard open in BoardServices. A frame
 * is always filled, then routed, then followed by Runtime.Step, and the tests read key state after
 * routing but collect fingers from the engine's FingerDown event. The runtime here has no game
 * scene, so whatever arrives comes from the router alone.
 */
using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Host.Drawing;
using Snowguard.Host.Input;
using Snowguard.Host.Screens;

namespace Snowguard.Tests.Host.Input;

public class InputRouterTests
{
    private readonly BoardServices services = new();
    private readonly Runtime runtime;
    private readonly PauseState pause = new();
    private readonly InputRouter router;
    private readonly HostInputFrame frame = new();
    private readonly List<Vector2> fingers = new();
    private readonly List<Key> keys = new();

    public InputRouterTests()
    {
        // The factory hands out the test's own object, so a test can open the leaderboard with
        // services.Show and the router finds it open.
        runtime = new Runtime(new RuntimeOptions { Services = _ => services });
        // Records what the game would feel as touches. A press the router keeps for the host
        // leaves no entry.
        runtime.Input.Touch.FingerDown += f => fingers.Add(f.ScreenPosition);
        router = new InputRouter(runtime, pause);
    }

    /// <summary>Routes one frame of input and steps the runtime once.</summary>
    private void Frame(Action<HostInputFrame>? fill = null)
    {
        // One frame object is used again and again, so it is cleared first; a key left in it would
        // count as pressed anew.
        frame.Clear();
        fill?.Invoke(frame);
        router.Route(frame);
        // Keys are read between routing and the step, while this frame's "down" state is still
        // set. The list holds the last frame only, whereas fingers add up over the whole test.
        keys.Clear();
        foreach (var k in Enum.GetValues<Key>())
            if (runtime.Input.GetKeyDown(k)) keys.Add(k);
        runtime.Step(1f / 60f);
    }

    /// <summary>One frame of raw input in a given state, and what reaches the engine and the host.
    /// State: "running", "paused" or "board" (the leaderboard screen is open). Keys went down this frame,
    /// held keys are down now; "-" is none.</summary>
    public static TheoryData<string, int, string, string, bool, HostCommands, int, string, string> Table() => new()
    {
        // state, presses, keys, held, focus lost => commands, fingers, engine keys down, engine keys held
        { "running", 1, "R", "R", false, HostCommands.None, 1, "R", "R" },
        // Space and Enter throw once at the reticle (one press between them); they are the host's keys.
        { "running", 0, "Space,Enter", "Space,Enter", false, HostCommands.None, 1, "-", "-" },
        { "running", 0, "F11", "F11", false, HostCommands.ToggleFullscreen, 0, "F11", "F11" },
        { "running", 0, "Enter", "LeftAlt,Enter", false, HostCommands.ToggleFullscreen, 0, "-", "LeftAlt" },
        { "running", 0, "Enter", "RightAlt", false, HostCommands.ToggleFullscreen, 0, "-", "RightAlt" },
        { "running", 0, "M", "M", false, HostCommands.ToggleMute, 0, "M", "M" },
        { "running", 1, "Escape", "Escape", false, HostCommands.Pause, 0, "-", "-" },
        { "running", 1, "P", "-", false, HostCommands.Pause, 0, "-", "-" },
        { "running", 1, "-", "-", true, HostCommands.Pause, 0, "-", "-" },
        { "running", 0, "M,F11", "-", false, HostCommands.ToggleMute | HostCommands.ToggleFullscreen, 0, "F11,M", "F11,M" },
        { "paused", 0, "R", "R", false, HostCommands.None, 0, "-", "-" },
        { "paused", 1, "-", "-", false, HostCommands.Resume, 0, "-", "-" },
        { "paused", 0, "P", "-", false, HostCommands.Resume, 0, "-", "-" },
        { "paused", 0, "M", "-", false, HostCommands.ToggleMute, 0, "M", "M" },
        { "paused", 0, "F11", "-", true, HostCommands.ToggleFullscreen, 0, "-", "-" },
        { "paused", 0, "-", "LeftAlt", false, HostCommands.None, 0, "-", "LeftAlt" },
        { "board", 0, "R", "-", false, HostCommands.None, 0, "-", "-" },
        { "board", 1, "-", "-", false, HostCommands.CloseLeaderboard, 0, "-", "-" },
        { "board", 0, "Escape", "-", false, HostCommands.CloseLeaderboard, 0, "-", "-" },
        { "board", 0, "M", "-", false, HostCommands.ToggleMute, 0, "M", "M" },
        // Enter and Space press on a host screen too: the plain pause screen and the leaderboard take it anywhere.
        { "board", 0, "Enter", "Enter", false, HostCommands.CloseLeaderboard, 0, "-", "-" },
        { "paused", 0, "Space", "Space", false, HostCommands.Resume, 0, "-", "-" },
        { "running", 0, "Tab,Up,W,LeftShift", "Tab,Up,W,LeftShift", false, HostCommands.None, 0, "-", "-" },
    };

    /// <summary>
    /// Each row of the table runs on a fresh fixture, so a row needs no clean-up. Some rows to know
    /// when changing the router: a press in the same frame as Escape or lost focus is dropped with
    /// the pause, M still reaches the engine while paused but F11 does not, and a key that went
    /// down counts as held in the engine even if the raw held list is empty.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Raw_input_becomes_engine_input_and_host_commands(string state, int presses, string down, string held, bool focusLost,
        HostCommands commands, int fingersOut, string keysDown, string keysHeld)
    {
        // "running" needs no set-up. Pausing goes straight to PauseState, so the row tests only
        // how its own frame is routed.
        if (state == "paused") pause.Pause(runtime.Time);
        if (state == "board") services.Show();
        frame.Clear();
        for (var i = 0; i < presses; i++) frame.Presses.Add(new Vector2(100 + i, 200));
        frame.Keys.AddRange(Keys(down));
        frame.Held.AddRange(Keys(held));
        frame.FocusLost = focusLost;

        // Key state is checked before the step and fingers after it.
        Assert.Equal(commands, router.Route(frame));
        Assert.Equal(Keys(keysDown), Enum.GetValues<Key>().Where(k => runtime.Input.GetKeyDown(k)));
        Assert.Equal(Keys(keysHeld), Enum.GetValues<Key>().Where(k => runtime.Input.GetKey(k)));
        runtime.Step(1f / 60f);
        Assert.Equal(fingersOut, fingers.Count);
        // A paused game stays paused unless the command is exactly Resume; otherwise it ends
        // paused only if Pause was among the commands. Closing the leaderboard thus leaves a
        // running game running.
        Assert.Equal(state == "paused" ? commands != HostCommands.Resume : commands.HasFlag(HostCommands.Pause), pause.IsPaused);
    }

    /// <summary>
    /// Sorted, because Enum.GetValues yields keys in ascending order: "M,F11" and "F11,M" give the
    /// same array, and "-" gives an empty one.
    /// </summary>
    private static Key[] Keys(string list) => list == "-" ? [] : list.Split(',').Select(Enum.Parse<Key>).Order().ToArray();

    /// <summary>
    /// Three frames: pressed, still held, let go. In the second only Held has the key, so it is
    /// held but no longer newly down. In the third, routing an empty frame is enough to release it,
    /// with no step needed.
    /// </summary>
    [Fact]
    public void A_key_stays_held_in_the_engine_until_the_frame_it_is_let_go()
    {
        frame.Clear();
        frame.Keys.Add(Key.R);
        frame.Held.Add(Key.R);
        router.Route(frame);
        runtime.Step(1f / 60f);

        frame.Clear();
        frame.Held.Add(Key.R);
        router.Route(frame);
        runtime.Step(1f / 60f);
        Assert.True(runtime.Input.GetKey(Key.R));
        Assert.False(runtime.Input.GetKeyDown(Key.R));

        frame.Clear();
        router.Route(frame);
        Assert.False(runtime.Input.GetKey(Key.R));
    }

    [Fact]
    public void While_running_presses_become_fingers_and_keys_go_down()
    {
        Frame(f =>
        {
            f.Presses.Add(new Vector2(100, 700));
            f.Keys.Add(Key.R);
            f.Pointer = new Vector2(5, 6);
        });
        // The press arrives at the same coordinates it had in the raw frame; the router does not
        // flip or scale it for the engine.
        Assert.Equal(new[] { new Vector2(100, 700) }, fingers);
        Assert.Equal(new[] { Key.R }, keys);
        Assert.Equal(new Vector2(5, 6), runtime.Input.PointerPosition);
    }

    [Fact]
    public void Escape_pauses_and_a_click_resumes_without_reaching_the_game()
    {
        // A scale other than 1 shows that resuming brings back the earlier value and does not just
        // set 1.
        runtime.Time.TimeScale = 0.5f;
        Frame(f => f.Keys.Add(Key.Escape));
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, runtime.Time.TimeScale);

        // The runtime is still stepped while paused, but its clock must stand still, and R must
        // not get through.
        var before = runtime.Time.TimeSinceStart;
        Frame(f => f.Keys.Add(Key.R));
        Assert.Equal(before, runtime.Time.TimeSinceStart);
        Assert.Empty(keys);

        // A click beside the pause menu's panel (one on it goes to its buttons).
        Frame(f => f.Presses.Add(new Vector2(150, 600)));
        Assert.False(pause.IsPaused);
        Assert.Equal(0.5f, runtime.Time.TimeScale);
        Assert.Empty(fingers);

        // Exactly one finger after this press: the click that resumed is neither passed on nor
        // delivered late.
        Frame(f => f.Presses.Add(new Vector2(1, 2)));
        Assert.Single(fingers);
    }

    /// <summary>
    /// Either key undoes a pause made by the other, so the router need not remember which one began
    /// it.
    /// </summary>
    [Theory]
    [InlineData(Key.Escape, Key.Escape)]
    [InlineData(Key.P, Key.P)]
    [InlineData(Key.Escape, Key.P)]
    public void The_pause_keys_also_resume(Key pauseWith, Key resumeWith)
    {
        Frame(f => f.Keys.Add(pauseWith));
        Assert.True(pause.IsPaused);
        Frame(f => f.Keys.Add(resumeWith));
        Assert.False(pause.IsPaused);
        Assert.Equal(1f, runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Losing_the_focus_pauses_unless_the_run_is_scripted(bool pauseOnFocusLoss, bool paused)
    {
        // In a scripted run the window may lose focus at any time. With this off, the loss is
        // ignored and the press of the same frame goes through as a finger; with it on, the pause
        // swallows that press.
        router.PauseOnFocusLoss = pauseOnFocusLoss;
        Frame(f =>
        {
            f.FocusLost = true;
            f.Presses.Add(new Vector2(3, 3));
        });
        Assert.Equal(paused, pause.IsPaused);
        Assert.Equal(paused ? 0 : 1, fingers.Count);
    }

    [Fact]
    public void An_open_leaderboard_takes_the_click_that_closes_it_even_while_paused()
    {
        // The leaderboard lies over the pause, so one click closes only the board. If the pause
        // were asked first, the click would resume the game behind an open board.
        Frame(f => f.Keys.Add(Key.Escape));
        services.Show();
        Frame(f => f.Presses.Add(new Vector2(10, 10)));
        Assert.Null(services.CurrentLeaderboard);
        Assert.True(pause.IsPaused);
        Assert.Empty(fingers);
    }

    [Fact]
    public void Escape_closes_the_leaderboard_and_does_not_pause()
    {
        // The same Escape would pause a running game, so the open board has to be looked at first.
        services.Show();
        Frame(f => f.Keys.Add(Key.Escape));
        Assert.Null(services.CurrentLeaderboard);
        Assert.False(pause.IsPaused);
    }

    [Fact]
    public void The_leaderboards_controls_take_its_presses_and_say_which_close_it()
    {
        var pressed = new List<Vector2>();
        // The handler's answer decides: true closes the board, false keeps it open. Here x = 100
        // stays and x = 700 closes.
        router.BoardPress = (_, at) =>
        {
            pressed.Add(at);
            return at.X > 600;
        };
        services.Show();
        Frame(f => f.Presses.Add(new Vector2(100, 700)));
        Assert.NotNull(services.CurrentLeaderboard);
        // The handler gets y counted from the opposite edge, as screen height minus 700, while x
        // is unchanged.
        Assert.Equal(new Vector2(100, runtime.Screen.Height - 700), Assert.Single(pressed));
        Assert.Empty(fingers); // nothing reached the game
        Frame(f => f.Presses.Add(new Vector2(700, 10)));
        Assert.Null(services.CurrentLeaderboard);
    }

    /// <summary>A platform whose leaderboard screen the host draws.</summary>
    private sealed class BoardServices : IGameServices, ILeaderboardScreen
    {
        /// <summary>
        /// Null means closed. IsLeaderboardShown is worked out from this, so the two can't
        /// disagree.
        /// </summary>
        public LeaderboardView? CurrentLeaderboard { get; private set; }
        public bool DebugLogEnabled { get; set; }
        public bool IsAuthenticated => true;
        public bool IsLeaderboardShown => CurrentLeaderboard is not null;

        /// <summary>
        /// An empty list of tables is enough, since only the fact that a board is open matters
        /// here.
        /// </summary>
        public void Show() => CurrentLeaderboard = new LeaderboardView("Player", Array.Empty<LeaderboardTable>());
        public void CloseLeaderboard() => CurrentLeaderboard = null;
        public void ShowLeaderboardUI() => Show();
        /// <summary>
        /// This and the calls below answer at once, inside the call, so no test has to wait for
        /// them.
        /// </summary>
        public void FetchReplay(string replayId, Action<byte[]?, ReplayMiss> completed) => completed(null, ReplayMiss.Failed);
        public void Activate(ServicesConfiguration configuration) { }
        public void Authenticate(Action<bool> completed) => completed(true);
        public void ReportScore(long score, string leaderboardId, Action<bool> completed) => completed(true);

        /// <summary>
        /// The saved-game calls all report failure with no handle or data, so no stored progress
        /// can enter a test.
        /// </summary>
        public void OpenWithAutomaticConflictResolution(string slotName, DataSource source, ConflictResolutionStrategy strategy,
            Action<SavedGameRequestStatus, ISavedGameHandle?> completed) => completed(SavedGameRequestStatus.InternalError, null);

        public void ReadBinaryData(ISavedGameHandle handle, Action<SavedGameRequestStatus, byte[]> completed) =>
            completed(SavedGameRequestStatus.InternalError, Array.Empty<byte>());

        public void CommitUpdate(ISavedGameHandle handle, SavedGameMetadataUpdate update, byte[] data,
            Action<SavedGameRequestStatus, ISavedGameHandle?> completed) => completed(SavedGameRequestStatus.InternalError, null);
    }
}
