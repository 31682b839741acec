using Snowguard.Engine;
using Snowguard.Engine.Services;

namespace Snowguard.Host;

/// <summary>The one place that decides what a frame's input means, and the only writer to the engine's
/// input. F11 or Alt+Enter toggles fullscreen and M the sound, whatever else is on screen. An open
/// leaderboard takes every press and Escape (they close it); an open panel of the game takes Escape (it
/// closes the panel; see <see cref="Snowguard.Game.Menu.OpenPanels"/>); while paused a press, Escape or P resumes and
/// nothing reaches the game, so the resuming click never throws a snowball; Escape, P or losing the focus
/// pauses. Otherwise presses and keys go to the engine's input, and keys no longer held are let go.</summary>
public sealed class InputRouter
{
    /// <summary>The keys whose held state the engine follows.</summary>
    private static readonly Key[] Followed = { Key.R, Key.Escape, Key.Enter, Key.Space, Key.F11, Key.M, Key.P };

    private readonly Runtime runtime;

    public InputRouter(Runtime runtime, PauseState pause)
    {
        this.runtime = runtime;
        Pause = pause;
    }

    public PauseState Pause { get; }

    /// <summary>False in scripted runs: a window that never had the focus must not pause them.</summary>
    public bool PauseOnFocusLoss { get; set; } = true;

    public static ILeaderboardScreen? OpenLeaderboard(Runtime runtime) =>
        runtime.Services is ILeaderboardScreen { CurrentLeaderboard: not null } screen ? screen : null;

    /// <summary>Hands the frame's input to the engine, pauses, resumes or closes the leaderboard, and returns
    /// what was asked of the host (including what it did itself).</summary>
    public HostCommands Route(HostInputFrame frame)
    {
        var input = runtime.Input;
        if (frame.Pointer is { } pointer) input.PointerPosition = pointer;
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

        // P pauses and resumes like Escape, as players of desktop games expect.
        var escape = frame.HasKey(Key.Escape) || frame.HasKey(Key.P);
        var press = frame.Presses.Count > 0;
        if (OpenLeaderboard(runtime) is { } board)
        {
            if (!escape && !press) return commands;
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
        if (frame.HasKey(Key.Escape) && Snowguard.Game.Menu.OpenPanels.CloseTop(runtime)) return commands;
        if (escape || (frame.FocusLost && PauseOnFocusLoss))
        {
            Pause.Pause(runtime.Time);
            return commands | HostCommands.Pause;
        }

        for (var i = 0; i < frame.Presses.Count; i++) input.QueuePress(frame.Presses[i]);
        for (var i = 0; i < frame.Keys.Count; i++)
            if (!(altEnter && frame.Keys[i] == Key.Enter)) input.QueueKeyDown(frame.Keys[i]);
        return commands;
    }
}
