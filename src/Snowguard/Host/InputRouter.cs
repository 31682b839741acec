using System.Numerics;
using Snowguard.Engine;
using Snowguard.Engine.Services;
using Snowguard.Engine.Ui;

namespace Snowguard.Host;

/// <summary>The one place that decides what a frame's input means, and the only writer to the engine's
/// input. F11 or Alt+Enter toggles fullscreen and M the sound, whatever else is on screen. An open
/// leaderboard takes every press and Escape (Escape closes it, a press goes to its controls); an open panel of the game takes Escape (it
/// closes the panel; see <see cref="Snowguard.Game.Menu.OpenPanels"/>); while paused a press, Escape or P resumes and
/// nothing reaches the game, so the resuming click never throws a snowball; Escape, P or losing the focus
/// pauses. Otherwise presses and keys go to the engine's input, and keys no longer held are let go.
/// The keyboard and a gamepad play through the same presses (<see cref="KeyboardAndPad"/>): a throw at the
/// reticle and a press on the focused control are presses at those points, made here before anything else
/// looks at the frame. The keys it reads (Enter, Space, Tab, the arrows, WASD, Shift) are the host's and never
/// reach the game.</summary>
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

    /// <summary>False in scripted runs: a window that never had the focus must not pause them.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    /// <summary>The leaderboard screen's controls: a press there (window pixels from the top left) is theirs,
    /// and they say whether it closes the screen. Without them any press closes it.</summary>
    public Func<ILeaderboardScreen, System.Numerics.Vector2, bool>? BoardPress { get; set; }

    public static ILeaderboardScreen? OpenLeaderboard(Runtime runtime) =>
        runtime.Services is ILeaderboardScreen { CurrentLeaderboard: not null } screen ? screen : null;

    /// <summary>Hands the frame's input to the engine, pauses, resumes or closes the leaderboard, and returns
    /// what was asked of the host (including what it did itself).</summary>
    public HostCommands Route(HostInputFrame frame)
    {
        var input = runtime.Input;
        var alt = frame.IsHeld(Key.LeftAlt) || frame.IsHeld(Key.RightAlt);
        input.SetKeyHeld(Key.LeftAlt, frame.IsHeld(Key.LeftAlt));
        input.SetKeyHeld(Key.RightAlt, frame.IsHeld(Key.RightAlt));
        for (var i = 0; i < Followed.Length; i++)
        {
            var key = Followed[i];
            if (!frame.HasKey(key) && !frame.IsHeld(key)) input.SetKeyHeld(key, false);
        }

        var commands = HostCommands.None;
        var altEnter = alt && frame.HasKey(Key.Enter);
        if (altEnter || frame.HasKey(Key.F11)) commands |= HostCommands.ToggleFullscreen;
        if (frame.HasKey(Key.M)) commands |= HostCommands.ToggleMute;

        // P pauses and resumes like Escape, as players of desktop games expect; a pad's east button goes
        // back like Escape and its start button pauses like P.
        var back = frame.HasKey(Key.Escape) || frame.PadWentDown(PadButtons.East);
        var escape = back || frame.HasKey(Key.P) || frame.PadWentDown(PadButtons.Start);
        var board = OpenLeaderboard(runtime);
        var hostScreen = board is not null || Pause.IsPaused;
        pad.Read(frame, altEnter, hostScreen, escape);
        input.PointerPosition = Reticle.Visible ? Reticle.Position : frame.Pointer ?? input.PointerPosition;

        var press = frame.Presses.Count > 0;
        if (board is not null)
        {
            var closing = escape;
            for (var i = 0; i < frame.Presses.Count && !closing; i++)
            {
                var p = frame.Presses[i];
                closing = BoardPress is not { } controls || controls(board, new System.Numerics.Vector2(p.X, runtime.Screen.Height - p.Y));
            }
            if (!closing) return commands;
            board.CloseLeaderboard();
            return commands | HostCommands.CloseLeaderboard;
        }
        if (Pause.IsPaused)
        {
            if (!escape && !press) return commands;
            Pause.Resume(runtime.Time);
            return commands | HostCommands.Resume;
        }
        // Escape closes an open panel of the game before it pauses.
        if (back && Snowguard.Game.Menu.OpenPanels.CloseTop(runtime)) return commands;
        if (escape || (frame.FocusLost && PauseOnFocusLoss))
        {
            Pause.Pause(runtime.Time);
            return commands | HostCommands.Pause;
        }

        for (var i = 0; i < frame.Presses.Count; i++) input.QueuePress(frame.Presses[i]);
        for (var i = 0; i < frame.Keys.Count; i++)
        {
            var key = frame.Keys[i];
            if (!KeyboardAndPad.IsHostKey(key)) input.QueueKeyDown(key);
        }
        return commands;
    }
}
