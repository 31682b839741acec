namespace Snowguard.Host.Input;

/// <summary>What a frame's input asks of the host rather than of the game. The router carries out the
/// pause and the leaderboard's closing itself; the window carries out the rest.</summary>
[Flags]
public enum HostCommands
{
    None = 0,

    /// <summary>F11 or Alt+Enter: between a window and borderless fullscreen.</summary>
    ToggleFullscreen = 1,

    /// <summary>M: all sound off, or back on.</summary>
    ToggleMute = 2,

    /// <summary>Escape, P or losing the focus: game time stopped.</summary>
    Pause = 4,

    /// <summary>A press, Escape or P while paused: game time runs again.</summary>
    Resume = 8,

    /// <summary>A press or Escape on the host's leaderboard screen.</summary>
    CloseLeaderboard = 16,

    /// <summary>The settings screen opened (from the pause menu).</summary>
    OpenSettings = 32,

    /// <summary>The settings screen closed (Done or Escape): the settings are kept.</summary>
    CloseSettings = 64,

    /// <summary>"Quit" on the pause menu: the run ends as when the window is closed.</summary>
    Quit = 128,
}
