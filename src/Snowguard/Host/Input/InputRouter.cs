using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;
using Snowguard.Host.Drawing;
using Snowguard.Host.Screens;
using Snowguard.Host.Window;

namespace Snowguard.Host.Input;

/// <summary>The one place that decides what a frame's input means, and the only writer to the engine's
/// input. F11 or Alt+Enter toggles fullscreen and M the sound, whatever else is on screen (but for M in the account
/// screen's text fields, where it is a letter). An open
/// leaderboard takes every press and Escape (Escape closes it, a press goes to its controls); an open panel of the game takes Escape (it
/// closes the panel; see <see cref="Snowguard.Game.Menu.OpenPanels"/>); an open settings screen takes every press,
/// the held pointer and Escape (it closes); while paused Escape or P resumes, a press goes to the pause menu
/// (one beside its panel resumes) and nothing reaches the game, so the resuming click never throws a snowball;
/// Escape, P or losing the focus pauses. Otherwise presses and keys go to the engine's input, and keys no longer held are let go.
/// The keyboard and a gamepad play through the same presses (<see cref="KeyboardAndPad"/>): a throw at the
/// reticle and a press on the focused control are presses at those points, made here before anything else
/// looks at the frame. The keys it reads (Enter, Space, Tab, the arrows, WASD, Shift) are the host's and never
/// reach the game; on the settings screen left and right change the focused setting.</summary>
public sealed class InputRouter
{
    /// <summary>The keys whose held state the engine follows.</summary>
    private static readonly Key[] Followed = { Key.R, Key.Escape, Key.F11, Key.M, Key.P };

    private readonly Runtime runtime;
    private readonly KeyboardAndPad pad;

    public InputRouter(Runtime runtime, PauseState pause)
    {
        this.runtime = runtime;
        Pause = pause;
        pad = new KeyboardAndPad(runtime, Reticle, Overlay);
    }

    public PauseState Pause { get; }

    /// <summary>Where a throw from the keyboard or a pad goes.</summary>
    public Reticle Reticle { get; } = new();

    /// <summary>The focus on the host's own screens (they offer their controls to it as they draw).</summary>
    public OverlayFocus Overlay { get; } = new();

    /// <summary>The pause screen's menu (resume, settings, back to the menu during a level, quit).</summary>
    public PauseMenu PauseMenu { get; } = new();

    /// <summary>The settings screen, where the host has one: while it is open it takes every press and
    /// Escape (which closes it).</summary>
    public SettingsScreen? Settings { get; init; }

    /// <summary>The online account screen, where the host has one: while it is open it takes the whole frame,
    /// F11, Alt+Enter and M apart; on a page with a text field every letter is typing (M and P too), and only
    /// F11 and Alt+Enter (the window's size), Escape (back) and Enter (send) keep their meaning.</summary>
    public AccountScreen? Account { get; init; }

    /// <summary>False in scripted runs: a window that never had the focus must not pause them.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The leaderboard screen's controls: a press there (window pixels from the top left) is theirs,
    /// and they say whether it closes the screen. Without them any press closes it.</summary>
    public Func<ILeaderboardScreen, System.Numerics.Vector2, bool>? BoardPress { get; set; }

    public static ILeaderboardScreen? OpenLeaderboard(Runtime runtime) =>
        runtime.Services is ILeaderboardScreen { CurrentLeaderboard: not null } screen ? screen : null;

    /// <summary>The keys of a playing recording, the one in its own window and one watched from the
    /// leaderboard alike: Space or P (a pad's start or south button) pauses and resumes; the right arrow or
    /// N steps one frame; 1 to 4 play at 1×, 2×, 4× and 8×; Escape, a press or a pad's east button goes
    /// back; F11 or Alt+Enter toggles fullscreen and M the sound. Nothing reaches a game.</summary>
    public static ReplayControls RouteReplay(HostInputFrame frame)
    {
        var alt = frame.IsHeld(Key.LeftAlt) || frame.IsHeld(Key.RightAlt);
        var commands = (frame.HasKey(Key.F11) || (alt && frame.HasKey(Key.Enter)) ? HostCommands.ToggleFullscreen : 0)
            | (frame.HasKey(Key.M) ? HostCommands.ToggleMute : 0);
        var speed = 0;
        for (var i = 0; i < ReplaySpeeds.Length; i++)
            if ((frame.Playback & (PlaybackKeys)(1 << i)) != 0) speed = ReplaySpeeds[i];
        return new ReplayControls(
            TogglePause: frame.HasKey(Key.Space) || frame.HasKey(Key.P) || frame.PadWentDown(PadButtons.Start | PadButtons.South),
            StepOne: frame.HasKey(Key.Right) || (frame.Playback & PlaybackKeys.N) != 0,
            Speed: speed,
            Back: frame.HasKey(Key.Escape) || frame.Presses.Count > 0 || frame.PadWentDown(PadButtons.East),
            Commands: commands);
    }

    /// <summary>The speeds the keys 1 to 4 choose.</summary>
    private static readonly int[] ReplaySpeeds = [1, 2, 4, 8];

    /// <summary>Whether the frame dismisses a notice that waits for any key or a press.</summary>
    public static bool Dismisses(HostInputFrame frame) => frame.AnyKey || frame.Presses.Count > 0;

    /// <summary>Hands the frame's input to the engine, pauses, resumes or closes the leaderboard, and returns
    /// what was asked of the host (including what it did itself).</summary>
    public HostCommands Route(HostInputFrame frame)
    {
        FollowHeldKeys(frame);
        if (Snowguard.Game.Menu.LevelExit.QuitTaken(runtime)) return HostCommands.Quit;
        var altEnter = (frame.IsHeld(Key.LeftAlt) || frame.IsHeld(Key.RightAlt)) && frame.HasKey(Key.Enter);
        var commands = WindowCommands(frame, altEnter);

        // P pauses and resumes like Escape, as players of desktop games expect; a pad's east button goes
        // back like Escape and its start button pauses like P.
        var back = frame.HasKey(Key.Escape) || frame.PadWentDown(PadButtons.East);
        var escape = back || frame.HasKey(Key.P) || frame.PadWentDown(PadButtons.Start);
        if (Account is { IsOpen: true } account)
        {
            RouteAccount(account, frame, altEnter, back);
            return commands;
        }
        var board = OpenLeaderboard(runtime);
        var hostScreen = board is not null || Pause.IsPaused || Settings is { IsOpen: true };
        OfferOpenScreen();
        if (Settings is { IsOpen: true } adjusted) AdjustFocused(adjusted, frame);
        pad.Read(frame, altEnter, hostScreen, escape);
        runtime.Input.PointerPosition = Reticle.Visible ? Reticle.Position : frame.Pointer ?? runtime.Input.PointerPosition;

        if (Settings is { IsOpen: true } settings) return commands | RouteSettings(settings, frame, back);
        if (board is not null) return commands | RouteBoard(board, frame, escape);
        if (Pause.IsPaused) return commands | RoutePaused(frame, escape);
        return commands | RouteGame(frame, back, escape);
    }

    /// <summary>The engine follows the Alt keys as held, and lets go of the followed keys no longer down.</summary>
    private void FollowHeldKeys(HostInputFrame frame)
    {
        var input = runtime.Input;
        input.SetKeyHeld(Key.LeftAlt, frame.IsHeld(Key.LeftAlt));
        input.SetKeyHeld(Key.RightAlt, frame.IsHeld(Key.RightAlt));
        for (var i = 0; i < Followed.Length; i++)
        {
            var key = Followed[i];
            if (!frame.HasKey(key) && !frame.IsHeld(key)) input.SetKeyHeld(key, false);
        }
    }

    /// <summary>F11 or Alt+Enter (fullscreen) and M (the sound), whatever is on screen, but for M in a text field.</summary>
    private HostCommands WindowCommands(HostInputFrame frame, bool altEnter)
    {
        var commands = altEnter || frame.HasKey(Key.F11) ? HostCommands.ToggleFullscreen : HostCommands.None;
        // In a text field M is a letter: it goes to the field, and neither the game nor the host hears it.
        var typing = Account is { IsOpen: true, HasField: true };
        if (!frame.HasKey(Key.M) || typing) return commands;
        // The game flips its sound switches from the key, paused or not (MuteKey).
        runtime.Input.QueueKeyDown(Key.M);
        return commands | HostCommands.ToggleMute;
    }

    /// <summary>The open leaderboard takes every press and Escape: Escape closes it, and so does a press its
    /// controls say closes it (any press, without them).</summary>
    private HostCommands RouteBoard(ILeaderboardScreen board, HostInputFrame frame, bool escape)
    {
        var closing = escape;
        for (var i = 0; i < frame.Presses.Count && !closing; i++)
        {
            var p = frame.Presses[i];
            closing = BoardPress is not { } controls || controls(board, new System.Numerics.Vector2(p.X, runtime.Screen.Height - p.Y));
        }
        if (!closing) return HostCommands.None;
        board.CloseLeaderboard();
        return HostCommands.CloseLeaderboard;
    }

    /// <summary>Nothing of the host's is up: Escape closes an open panel of the game before it pauses, Escape, P
    /// or losing the focus pauses, and otherwise the presses and the keys that are not the host's go to the engine.</summary>
    private HostCommands RouteGame(HostInputFrame frame, bool back, bool escape)
    {
        if (back && Snowguard.Game.Menu.OpenPanels.CloseTop(runtime)) return HostCommands.None;
        // The result letter waits for an answer with the level over or standing still: no pause menu over it.
        if ((escape || (frame.FocusLost && PauseOnFocusLoss)) && !Snowguard.Game.Menu.LevelExit.LetterOpen(runtime))
        {
            Pause.Pause(runtime.Time);
            return HostCommands.Pause;
        }
        var input = runtime.Input;
        for (var i = 0; i < frame.Presses.Count; i++) input.QueuePress(frame.Presses[i]);
        for (var i = 0; i < frame.Keys.Count; i++)
        {
            var key = frame.Keys[i];
            if (!KeyboardAndPad.IsHostKey(key)) input.QueueKeyDown(key);
        }
        return HostCommands.None;
    }

    /// <summary>The account screen takes the whole frame. Its buttons are in the focus ring like those of the
    /// other host screens, so the keys and the pad press them as a click would; on a page with a field the
    /// letters and Space are typing, and Enter sends the field unless the ring shows (then it presses the
    /// ring's button).</summary>
    private void RouteAccount(AccountScreen account, HostInputFrame frame, bool altEnter, bool back)
    {
        // Where the ring goes when the screen closes: on the control that opened it, clicked or pressed.
        beforeAccount ??= Settings is { IsOpen: true } ? SettingsScreen.FocusId(SettingsControl.Account)
            : OpenLeaderboard(runtime) is not null ? LeaderboardOverlay.LinkFocusId
            : Overlay.Focused;
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        account.Lay(w, h);
        Overlay.Begin(h);
        account.Offer(Overlay);
        // A new page: a ring in use goes onto its main button at once.
        if (Overlay.Visible) Overlay.Follow();
        if (account.HasField)
            foreach (var key in (ReadOnlySpan<Key>)[Key.W, Key.A, Key.S, Key.D, Key.Space])
            {
                frame.Keys.Remove(key);
                frame.Held.Remove(key);
            }
        var send = account.HasField && !Overlay.Visible && frame.HasKey(Key.Enter) && !altEnter;
        if (send) frame.Keys.Remove(Key.Enter);
        pad.Read(frame, altEnter, hostScreen: true, back);
        // Enter is the ring's press now, or it sends the field.
        frame.Keys.Remove(Key.Enter);
        if (send) frame.Keys.Add(Key.Enter);
        account.Route(frame, w, h);
        // Closed: the ring goes back to the screen below (the settings' Online account).
        if (!account.IsOpen && beforeAccount is { } id)
        {
            beforeAccount = null;
            GoBackTo(id);
        }
    }

    /// <summary>A host screen closed onto another: the ring goes onto the control that opened it, and where it
    /// shows it shows there at once (as it shows at once on a screen that opens), not after the next key.</summary>
    private void GoBackTo(int id)
    {
        Overlay.Put(id);
        if (OfferOpenScreen() && Overlay.Visible) Overlay.Follow();
    }

    private int? beforeAccount;

    /// <summary>The settings screen or the pause menu, when open, laid out for the window as it is now and
    /// its controls offered to the ring, so keys and the pad act on what is on screen (the window offers
    /// them again as it draws, for the ring's picture); whether one was.</summary>
    private bool OfferOpenScreen()
    {
        var w = runtime.Screen.Width;
        var h = runtime.Screen.Height;
        if (Settings is { IsOpen: true } settings)
        {
            settings.Lay(w, h);
            Overlay.Begin(h);
            settings.Offer(Overlay);
            return true;
        }
        if (!Pause.IsPaused || OpenLeaderboard(runtime) is not null) return false;
        PauseMenu.Lay(w, h, Snowguard.Game.Menu.LevelExit.Available(runtime));
        Overlay.Begin(h);
        PauseMenu.Offer(Overlay);
        return true;
    }

    private Vector2 ToWindow(Vector2 engine) => new(engine.X, ScreenSpace.ToWindowY(engine.Y, runtime.Screen.Height));

    /// <summary>Escape or P resumes; a press on a choice of the menu takes it, one beside the panel resumes
    /// (as a click on the paused game always did), one on the panel between choices does nothing.</summary>
    private HostCommands RoutePaused(HostInputFrame frame, bool escape)
    {
        var menu = PauseMenu;
        menu.Lay(runtime.Screen.Width, runtime.Screen.Height, Snowguard.Game.Menu.LevelExit.Available(runtime));
        if (frame.Pointer is { } pointer) menu.Hover = ToWindow(pointer);
        if (escape) return Resume();
        for (var i = 0; i < frame.Presses.Count; i++)
        {
            var choice = menu.At(ToWindow(frame.Presses[i]), out var onPanel);
            switch (choice)
            {
                case null when onPanel:
                    continue;
                case null or PauseChoice.Resume:
                    return Resume();
                case PauseChoice.Settings when Settings is not null:
                    Settings.Open(fromPause: true, runtime.Time.UnscaledTimeSinceStart);
                    // A ring on the pause menu goes straight to the settings' first control.
                    OfferOpenScreen();
                    Overlay.Follow();
                    return HostCommands.OpenSettings;
                case PauseChoice.MainMenu:
                    Resume();
                    Snowguard.Game.Menu.LevelExit.Ask(runtime);
                    return HostCommands.Resume;
                case PauseChoice.Quit:
                    // During a level Quit asks first, as Main menu does; the answer comes back through Route.
                    if (!Snowguard.Game.Menu.LevelExit.Available(runtime)) return HostCommands.Quit;
                    Resume();
                    Snowguard.Game.Menu.LevelExit.AskQuit(runtime);
                    return HostCommands.Resume;
            }
        }
        return HostCommands.None;
    }

    /// <summary>Left and right (the arrows, A and D, the d-pad) on the focused slider, switch or choice of
    /// the settings change its value instead of moving the ring; they are taken out of the frame.</summary>
    private void AdjustFocused(SettingsScreen settings, HostInputFrame frame)
    {
        if (!Overlay.Visible || SettingsScreen.FromFocusId(Overlay.Focused) is not { } c || c.Kind == ControlKind.Button) return;
        var left = frame.HasKey(Key.Left) || frame.HasKey(Key.A) || frame.PadWentDown(PadButtons.DpadLeft);
        var right = frame.HasKey(Key.Right) || frame.HasKey(Key.D) || frame.PadWentDown(PadButtons.DpadRight);
        if (left != right) settings.Step(c, right ? 1 : -1);
        foreach (var key in (ReadOnlySpan<Key>)[Key.Left, Key.Right, Key.A, Key.D])
        {
            frame.Keys.Remove(key);
            frame.Held.Remove(key);
        }
        const PadButtons sideways = PadButtons.DpadLeft | PadButtons.DpadRight;
        frame.PadPressed &= ~sideways;
        frame.PadHeld &= ~sideways;
    }

    private HostCommands Resume()
    {
        Pause.Resume(runtime.Time);
        return HostCommands.Resume;
    }

    /// <summary>The settings screen takes the frame: the pointer drags a slider, presses work its controls,
    /// Escape closes it (back to the pause menu when it came from there).</summary>
    private HostCommands RouteSettings(SettingsScreen settings, HostInputFrame frame, bool back)
    {
        settings.Lay(runtime.Screen.Width, runtime.Screen.Height);
        if (frame.Pointer is { } pointer) settings.Hover = ToWindow(pointer);
        // A new press ends a drag whose release fell between two frames; otherwise the drag follows the pointer.
        if (frame.Presses.Count > 0) settings.Pointer(default, held: false);
        else if (settings.Hover is { } at) settings.Pointer(at, frame.PointerHeld);
        if (back) settings.Close();
        for (var i = 0; i < frame.Presses.Count && settings.IsOpen; i++) settings.Press(ToWindow(frame.Presses[i]));
        if (settings.IsOpen) return HostCommands.None;
        // Back on the pause menu, the ring is on Settings.
        if (settings.FromPause) GoBackTo(PauseMenu.FocusId(PauseChoice.Settings));
        return HostCommands.CloseSettings;
    }
}
